namespace Orrin.Engine;

/// <summary>A rectangle of a texture drawn as an image.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, string name = "Sprite")
    {
        Texture = texture;
        Name = name;
    }

    public Texture2D Texture { get; }

    protected override void OnDestroyRequested() => MarkDestroyed();
}
