using System.Text.RegularExpressions;

namespace Orrin.Engine;

/// <summary>The first error of a driver's compile log, mapped back to the shader asset's line.</summary>
public sealed partial record ShaderCompileError(string ShaderName, ShaderStage Stage, int Line, string Message)
{
    // Mesa: "0:12(5): error: ..."; NVIDIA: "0(12) : error C...: ..."; others: "ERROR: 0:12: ...".
    [GeneratedRegex(@"0[:(](\d+)\)?(?:\(\d+\))?\s*:\s*(?:error:?\s*)?(.*)", RegexOptions.IgnoreCase)]
    private static partial Regex LinePattern();

    public static ShaderCompileError Parse(string shaderName, string log, ShaderStageSource vertex, ShaderStageSource fragment)
    {
        // A log naming both stages counts as vertex; one naming neither counts as fragment only if
        // it mentions linking.
        var stage = log.Contains("FRAGMENT", StringComparison.OrdinalIgnoreCase) && !log.Contains("VERTEX", StringComparison.OrdinalIgnoreCase)
            ? ShaderStage.Fragment
            : log.Contains("VERTEX", StringComparison.OrdinalIgnoreCase) ? ShaderStage.Vertex
            : log.Contains("link", StringComparison.OrdinalIgnoreCase) ? ShaderStage.Fragment : ShaderStage.Vertex;
        foreach (var raw in log.Split('\n'))
        {
            var m = LinePattern().Match(raw);
            // Warnings can have the same position format, so the line must also contain "error".
            if (!m.Success || !raw.Contains("error", StringComparison.OrdinalIgnoreCase)) continue;
            int composed = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var source = stage == ShaderStage.Vertex ? vertex : fragment;
            return new ShaderCompileError(shaderName, stage, source.AssetLine(composed), m.Groups[2].Value.Trim());
        }
        var first = log.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0) ?? "the driver gave no reason";
        return new ShaderCompileError(shaderName, stage, 0, first);
    }

    public override string ToString() => Describe("Objects using it are drawn in magenta.");

    /// <summary>The error, then what is drawn instead.</summary>
    public string Describe(string drawnInstead) => Line > 0
        ? $"Shader '{ShaderName}' does not compile: {Stage.ToString().ToLowerInvariant()} stage, line {Line}: {Message}. {drawnInstead}"
        : $"Shader '{ShaderName}' does not compile ({Stage.ToString().ToLowerInvariant()} stage): {Message}. {drawnInstead}";
}
