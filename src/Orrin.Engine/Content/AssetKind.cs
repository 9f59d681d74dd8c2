namespace Orrin.Engine.Content;

/// <summary>What an archive entry decodes to, from its file extension.</summary>
public enum AssetKind
{
    /// <summary>Everything without a more specific kind: a <see cref="TextAsset"/> with text and bytes.</summary>
    Text,
    /// <summary>".png", ".jpg", ".jpeg": a <see cref="Texture2D"/>, or a <see cref="Sprite"/> when asked for one.</summary>
    Texture,
    /// <summary>".glsl", ".vert", ".frag", ".shader": a <see cref="ShaderSource"/>.</summary>
    Shader,
    /// <summary>".template": a <see cref="SceneTemplate"/>.</summary>
    Template,
}
