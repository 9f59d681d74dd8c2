/*
 * Decides an entry's kind from its extension alone, without looking at the bytes, and which
 * requested types that kind can satisfy.
 */
namespace Orrin.Engine.Content;

public static class AssetKinds
{
    public static AssetKind FromName(string entryName)
    {
        // Lower-casing makes "A.PNG" a texture; a name without an extension gives "" and falls to
        // Text.
        var ext = Path.GetExtension(entryName).ToLowerInvariant();
        return ext switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".glsl" or ".vert" or ".frag" or ".shader" => AssetKind.Shader,
            ".template" => AssetKind.Template,
            _ => AssetKind.Text,
        };
    }

    /// <summary>Whether an asset of this kind can be handed out as <paramref name="requested"/>.</summary>
    public static bool Yields(AssetKind kind, Type requested)
    {
        if (requested == typeof(object) || requested == typeof(EngineObject)) return true;
        // IsAssignableFrom also accepts base types of the asset class. Sprite is named separately
        // because ContentArchive builds it over the loaded texture.
        return kind switch
        {
            AssetKind.Texture => requested.IsAssignableFrom(typeof(Texture2D)) || requested == typeof(Sprite),
            AssetKind.Shader => requested.IsAssignableFrom(typeof(ShaderSource)),
            AssetKind.Template => requested.IsAssignableFrom(typeof(SceneTemplate)),
            _ => requested.IsAssignableFrom(typeof(TextAsset)),
        };
    }
}
