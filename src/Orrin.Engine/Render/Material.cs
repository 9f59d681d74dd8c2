using Orrin.Engine.Content;
using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// A shader with its property values: textures, floats, colours and vectors by uniform name, and
/// keywords. A window backend binds the values (and <see cref="ShaderGlobals"/>) for every draw
/// and compiles each keyword set it meets once.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly HashSet<string> _colorNames = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    private string? _keyCache;
    private int _keyCacheGlobals = -1;
    private bool _keyCacheInstanced;
    private Shader _shader;

    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        // Uniforms keep their last value per program: a colour every shader multiplies by starts white, not black.
        SetColor(ColorName, Color.White);
    }

    public Material(ShaderSource asset) : this(Shader.FromAsset(asset)) { }

    /// <summary>A copy with the same shader, values and keywords (a per-object material).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name + " (Instance)";
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        _colorNames.UnionWith(source._colorNames);
        _keywords.UnionWith(source._keywords);
        EnableInstancing = source.EnableInstancing;
        Transparent = source.Transparent;
        RenderQueue = source.RenderQueue;
    }

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Changed(); }
    }

    /// <summary>Grows with every change; backends re-read the values when it moves.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Objects sharing a mesh and this material are drawn with one instanced call per batch.</summary>
    public bool EnableInstancing { get; set; }

    /// <summary>Alpha-blended: drawn after the opaque objects, back to front, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>
    /// Among transparent materials, lower queues draw first and distance decides only within a
    /// queue: surfaces that always lie under others (water under the rivers falling into it) stay
    /// under them wherever their objects stand.
    /// </summary>
    public int RenderQueue { get; set; }

    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public void SetTexture(string name, Texture? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (texture is null) _textures.Remove(name);
        else _textures[name] = texture;
        Changed();
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && !t.IsDestroyed ? t : null;

    public bool HasProperty(string name) => _textures.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _floats[name] = value;
        Changed();
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetColor(string name, Color value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _vectors[name] = new Vector4(value.R, value.G, value.B, value.A);
        _colorNames.Add(name);
        Changed();
    }

    /// <summary>The colour under this name; white when none was set.</summary>
    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    public void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _vectors[name] = value;
        _colorNames.Remove(name);
        Changed();
    }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Add(keyword)) Changed();
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) Changed();
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IReadOnlyCollection<string> Keywords => _keywords;

    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    // Concrete views for the draw loop: enumerating them allocates nothing.
    internal Dictionary<string, Texture> TextureValues => _textures;
    internal Dictionary<string, float> FloatValues => _floats;
    internal Dictionary<string, Vector4> VectorValues => _vectors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    /// <summary>Colours and vectors, both as four floats.</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    /// <summary>
    /// The keyword key this material draws with now (its own and the global keywords the shader
    /// tests), recomputed only when either set changed.
    /// </summary>
    public string VariantKey(bool instanced)
    {
        int globals = ShaderGlobals.Version;
        if (_keyCache is null || _keyCacheGlobals != globals || _keyCacheInstanced != instanced)
        {
            _keyCache = ShaderVariantCache.KeywordKey(_shader, _keywords, ShaderGlobals.Keywords, instanced);
            _keyCacheGlobals = globals;
            _keyCacheInstanced = instanced;
        }
        return _keyCache;
    }

    private void Changed()
    {
        Version++;
        _keyCache = null;
    }

    protected override void OnDestroyRequested() => MarkDestroyed();
}
