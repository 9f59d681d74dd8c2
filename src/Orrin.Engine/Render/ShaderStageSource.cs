namespace Orrin.Engine;

/// <summary>One stage's full text and, per line, the asset line it came from (0 = prelude).</summary>
public sealed record ShaderStageSource(ShaderStage Stage, string Text, int[] AssetLines)
{
    /// <summary>The asset line of a line of <see cref="Text"/> (1-based), or 0 when it is the prelude's.</summary>
    public int AssetLine(int composedLine) => composedLine >= 1 && composedLine <= AssetLines.Length ? AssetLines[composedLine - 1] : 0;
}
