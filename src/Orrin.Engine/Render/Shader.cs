using Orrin.Engine.Content;
using System.Text;

namespace Orrin.Engine;

/// <summary>
/// A GLSL program kept as text: one asset with a part shared by both stages, then a
/// <c>#shader vertex</c> and a <c>#shader fragment</c> section. Each keyword set it is drawn with
/// compiles once as <c>#define</c>s ahead of the text (see <see cref="ShaderVariantCache"/>); only
/// keywords the shader tests in its <c>#if</c> lines count, so unrelated global keywords make no new
/// variants. The prelude every stage gets (attribute locations, the camera matrices, the light) is
/// described in docs/rendering.md.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>Defined in the variant drawn by one instanced call per batch.</summary>
    public const string InstancingKeyword = "INSTANCING_ON";

    private readonly string[] _lines;
    private readonly int _vertexStart, _vertexEnd, _fragmentStart, _fragmentEnd, _commonEnd;

    public Shader(string name, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = name;
        Source = source;
        _lines = source.Replace("\r\n", "\n").Split('\n');
        int vertex = -1, fragment = -1;
        for (int i = 0; i < _lines.Length; i++)
        {
            var t = _lines[i].Trim();
            if (!t.StartsWith("#shader", StringComparison.Ordinal)) continue;
            var stage = t["#shader".Length..].Trim().ToLowerInvariant();
            if (stage == "vertex") vertex = vertex < 0 ? i : throw Bad($"a second '#shader vertex' at line {i + 1}");
            else if (stage == "fragment") fragment = fragment < 0 ? i : throw Bad($"a second '#shader fragment' at line {i + 1}");
            else throw Bad($"unknown stage '{stage}' at line {i + 1} (use vertex or fragment)");
        }
        if (vertex < 0 || fragment < 0) throw Bad("it needs a '#shader vertex' and a '#shader fragment' section");
        _commonEnd = Math.Min(vertex, fragment);
        _vertexStart = vertex + 1;
        _vertexEnd = fragment > vertex ? fragment : _lines.Length;
        _fragmentStart = fragment + 1;
        _fragmentEnd = vertex > fragment ? vertex : _lines.Length;
        DeclaredKeywords = FindKeywords(_lines);
        UsesInstancing = DeclaredKeywords.Contains(InstancingKeyword) || source.Contains("MODEL_MATRIX", StringComparison.Ordinal);
    }

    public static Shader FromAsset(ShaderSource asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return new Shader(asset.Name, asset.Source);
    }

    public string Source { get; }

    /// <summary>Drawn in place of this shader when it does not compile (a content shader's built-in
    /// copy); without one, the compiler's magenta fallback is.</summary>
    public Shader? Fallback { get; set; }

    /// <summary>The identifiers the shader tests in its preprocessor conditions.</summary>
    public IReadOnlySet<string> DeclaredKeywords { get; }

    /// <summary>True when the vertex stage places by <c>MODEL_MATRIX</c>, so instanced batches can draw it.</summary>
    public bool UsesInstancing { get; }

    private InvalidDataException Bad(string why) => new($"Shader '{Name}' cannot be read: {why}.");

    /// <summary>The full text of one stage for a keyword set, and for each of its lines the asset line it came from (0 for the prelude).</summary>
    public ShaderStageSource Compose(ShaderStage stage, IEnumerable<string> keywords)
    {
        var text = new StringBuilder(Source.Length + 1024);
        var map = new List<int>();
        void Line(string s, int assetLine) { text.Append(s).Append('\n'); map.Add(assetLine); }
        Line("#version 330", 0);
        foreach (var k in keywords) Line("#define " + k, 0);
        foreach (var p in (stage == ShaderStage.Vertex ? VertexPrelude : FragmentPrelude).Split('\n')) Line(p, 0);
        for (int i = 0; i < _commonEnd; i++) Line(_lines[i], i + 1);
        int from = stage == ShaderStage.Vertex ? _vertexStart : _fragmentStart;
        int to = stage == ShaderStage.Vertex ? _vertexEnd : _fragmentEnd;
        for (int i = from; i < to; i++) Line(_lines[i], i + 1);
        return new ShaderStageSource(stage, text.ToString(), map.ToArray());
    }

    private const string CommonPrelude =
        "uniform mat4 matView;\nuniform mat4 matProjection;\n" +
        "uniform vec3 _LightDirection;\nuniform vec4 _LightColor;\nuniform vec4 _AmbientColor;\n" +
        "uniform vec3 _CameraPosition;\nuniform vec4 _Time;";

    public const string VertexPrelude =
        "in vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec3 vertexNormal;\nin vec4 vertexColor;\n" +
        "in vec4 vertexTangent;\nin vec2 vertexTexCoord2;\nuniform mat4 mvp;\nuniform mat4 matModel;\n" +
        CommonPrelude + "\n" +
        "#ifdef INSTANCING_ON\nlayout(location = 12) in mat4 instanceTransform;\nlayout(location = 11) in vec4 instanceColor;\n" +
        "#define MODEL_MATRIX instanceTransform\n#define INSTANCE_COLOR instanceColor\n#else\n" +
        "uniform vec4 _InstanceColor;\n#define MODEL_MATRIX matModel\n#define INSTANCE_COLOR _InstanceColor\n#endif\n" +
        "#define UV0 vertexTexCoord\n#define UV1 vertexTexCoord2\n#define UV2 (vertexTangent.xyz)";

    public const string FragmentPrelude = CommonPrelude;

    private static HashSet<string> FindKeywords(string[] lines)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in lines)
        {
            var t = raw.TrimStart();
            if (!t.StartsWith('#')) continue;
            var d = t[1..].TrimStart();
            int skip = d.StartsWith("ifdef", StringComparison.Ordinal) ? 5
                : d.StartsWith("ifndef", StringComparison.Ordinal) ? 6
                : d.StartsWith("elif", StringComparison.Ordinal) ? 4
                : d.StartsWith("if", StringComparison.Ordinal) ? 2 : -1;
            if (skip < 0) continue;
            var rest = d[skip..];
            int i = 0;
            while (i < rest.Length)
            {
                if (char.IsLetter(rest[i]) || rest[i] == '_')
                {
                    int start = i;
                    while (i < rest.Length && (char.IsLetterOrDigit(rest[i]) || rest[i] == '_')) i++;
                    var word = rest[start..i];
                    if (word != "defined") found.Add(word);
                }
                else if (rest[i] == '/' && i + 1 < rest.Length && rest[i + 1] == '/') break;
                else i++;
            }
        }
        return found;
    }

    protected override void OnDestroyRequested() => MarkDestroyed();
}
