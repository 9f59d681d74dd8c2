namespace Orrin.Engine;

/// <summary>What a backend gives <see cref="ShaderVariantCache"/>: compiling one variant into its own handle.</summary>
public interface IShaderCompiler
{
    /// <summary>Compiles and links; null with the driver's log when either stage fails.</summary>
    object? Compile(string shaderName, ShaderStageSource vertex, ShaderStageSource fragment, out string log);

    /// <summary>The always-valid program drawn in place of a failed one (plain magenta).</summary>
    object Fallback { get; }
}
