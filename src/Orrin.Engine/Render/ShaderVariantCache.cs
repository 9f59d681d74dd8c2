namespace Orrin.Engine;

/// <summary>
/// Compiled variants of shaders, one per shader and keyword set, compiled on first use and kept.
/// A variant that fails is reported once (naming the shader and line) and answered with the
/// compiler's fallback from then on, so a broken shader costs one compile, not one per frame. A
/// shader with a <see cref="Shader.Fallback"/> of its own is answered with that one's variant.
/// </summary>
public sealed class ShaderVariantCache
{
    private readonly IShaderCompiler _compiler;
    private readonly Dictionary<(Shader, string), object> _variants = new();
    private readonly Dictionary<(Shader, string), ShaderCompileError> _errors = new();
    // Failed variants answered with the compiler's magenta program (the others, with their shader's fallback).
    private readonly HashSet<(Shader, string)> _magenta = new();

    public ShaderVariantCache(IShaderCompiler compiler) => _compiler = compiler;

    public int CompileCount { get; private set; }
    public int VariantCount => _variants.Count;
    public IReadOnlyCollection<ShaderCompileError> Errors => _errors.Values;

    /// <summary>The program for a shader and a keyword key (see <see cref="KeywordKey"/>).</summary>
    public object Get(Shader shader, string keywordKey) => Get(shader, keywordKey, out _);

    public object Get(Shader shader, string keywordKey, out bool isFallback)
    {
        var key = (shader, keywordKey);
        if (_variants.TryGetValue(key, out var found))
        {
            isFallback = _magenta.Contains(key);
            return found;
        }
        var keywords = keywordKey.Length == 0 ? Array.Empty<string>() : keywordKey.Split(' ');
        var vs = shader.Compose(ShaderStage.Vertex, keywords);
        var fs = shader.Compose(ShaderStage.Fragment, keywords);
        CompileCount++;
        var program = _compiler.Compile(shader.Name, vs, fs, out var log);
        if (program is null)
        {
            var error = ShaderCompileError.Parse(shader.Name, log, vs, fs);
            _errors[key] = error;
            if (shader.Fallback is { } instead && !ReferenceEquals(instead, shader) && instead.Fallback is null)
            {
                EngineLog.Error(error.Describe($"Objects using it are drawn with '{instead.Name}' instead."));
                program = Get(instead, keywordKey, out isFallback);
                if (isFallback) _magenta.Add(key);
            }
            else
            {
                EngineLog.Error(error.ToString());
                program = _compiler.Fallback;
                isFallback = true;
                _magenta.Add(key);
            }
        }
        else isFallback = false;
        _variants[key] = program;
        return program;
    }

    /// <summary>Forgets every variant of a shader (its handles stay the caller's to free).</summary>
    public void Forget(Shader shader, Action<object>? free = null)
    {
        foreach (var key in _variants.Keys.Where(k => ReferenceEquals(k.Item1, shader)).ToList())
        {
            _magenta.Remove(key);
            if (!_errors.Remove(key)) free?.Invoke(_variants[key]);
            _variants.Remove(key);
        }
    }

    /// <summary>Every compiled handle but the fallback, for freeing at shutdown.</summary>
    public IEnumerable<object> CompiledHandles() => _variants.Where(kv => !_errors.ContainsKey(kv.Key)).Select(kv => kv.Value);

    /// <summary>
    /// The keyword key of a draw: the material's and the global keywords the shader tests, sorted
    /// and space-separated, plus the instancing keyword when asked.
    /// </summary>
    public static string KeywordKey(Shader shader, IEnumerable<string> materialKeywords, IEnumerable<string> globalKeywords, bool instanced)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in materialKeywords) if (shader.DeclaredKeywords.Contains(k)) set.Add(k);
        foreach (var k in globalKeywords) if (shader.DeclaredKeywords.Contains(k)) set.Add(k);
        if (instanced) set.Add(Shader.InstancingKeyword);
        return string.Join(' ', set);
    }
}
