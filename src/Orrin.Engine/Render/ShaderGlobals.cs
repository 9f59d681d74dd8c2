using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// Shader textures, vectors and keywords shared by every material of the current engine. A window
/// backend binds them for each draw; headless runs only keep the values.
/// </summary>
public static class ShaderGlobals
{
    /// <summary>The values of one engine (a service of it).</summary>
    public sealed class Store
    {
        internal readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
        internal readonly HashSet<string> Keywords = new(StringComparer.Ordinal);
        internal int Version;
    }

    private static Store Current => Engine.Current.Services.Get<Store>();

    /// <summary>Grows with every change, so backends can tell when to rebind.</summary>
    public static int Version => Current.Version;

    public static void SetTexture(string name, Texture2D? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var store = Current;
        if (texture is null) store.Textures.Remove(name);
        else store.Textures[name] = texture;
        store.Version++;
    }

    public static Texture2D? GetTexture(string name) =>
        Current.Textures.TryGetValue(name, out var t) && !t.IsDestroyed ? t : null;

    public static void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var store = Current;
        store.Vectors[name] = value;
        store.Version++;
    }

    /// <summary>The vector set under this name, or zero.</summary>
    public static Vector4 GetVector(string name) => Current.Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public static bool HasVector(string name) => Current.Vectors.ContainsKey(name);

    public static void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        var store = Current;
        if (store.Keywords.Add(keyword)) store.Version++;
    }

    public static void DisableKeyword(string keyword)
    {
        var store = Current;
        if (store.Keywords.Remove(keyword)) store.Version++;
    }

    public static bool IsKeywordEnabled(string keyword) => Current.Keywords.Contains(keyword);

    /// <summary>Every global texture, for binding at each draw.</summary>
    internal static Dictionary<string, Texture2D> AllTextures => Current.Textures;

    /// <summary>Every global vector, for binding at each draw.</summary>
    internal static Dictionary<string, Vector4> AllVectors => Current.Vectors;

    /// <summary>The enabled keywords, for compiling shader variants.</summary>
    public static IReadOnlyCollection<string> Keywords => Current.Keywords;
}
