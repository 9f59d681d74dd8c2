using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GpuShader = Raylib_cs.Shader;

namespace Orrin.Engine.Raylib;

/// <summary>
/// Compiles shader variants with raylib, checking each stage first: raylib quietly swaps a failed
/// stage for its default one, and drawing with an invalid program ends the process.
/// </summary>
internal sealed unsafe class RaylibShaderCompiler : IShaderCompiler
{
    private const int VertexShaderType = 0x8B31, FragmentShaderType = 0x8B30;

    private const string FallbackSource = @"
#shader vertex
out vec4 fragColor;
void main() { fragColor = vec4(1.0); gl_Position = matProjection * matView * MODEL_MATRIX * vec4(vertexPosition, 1.0); }
#shader fragment
out vec4 finalColor;
void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
";

    // The blit fallback draws 2D quads: it uses raylib's mvp.
    private GpuProgram? _fallback;

    public object Fallback => _fallback ??= CompileFallback();

    private GpuProgram CompileFallback()
    {
        var shader = new Orrin.Engine.Shader("fallback", FallbackSource);
        var program = Compile(shader.Name, shader.Compose(ShaderStage.Vertex, Array.Empty<string>()), shader.Compose(ShaderStage.Fragment, Array.Empty<string>()), out var log)
            ?? throw new InvalidOperationException("The fallback shader does not compile: " + log);
        return new GpuProgram(((GpuProgram)program).Shader, isFallback: true);
    }

    /// <summary>The fallback drawn with an instanced call.</summary>
    public GpuProgram InstancedFallback => _instancedFallback ??= CompileInstancedFallback();
    private GpuProgram? _instancedFallback;

    private GpuProgram CompileInstancedFallback()
    {
        var shader = new Orrin.Engine.Shader("fallback", FallbackSource);
        var keys = new[] { Orrin.Engine.Shader.InstancingKeyword };
        var program = Compile(shader.Name, shader.Compose(ShaderStage.Vertex, keys), shader.Compose(ShaderStage.Fragment, keys), out var log)
            ?? throw new InvalidOperationException("The fallback shader does not compile: " + log);
        return new GpuProgram(((GpuProgram)program).Shader, isFallback: true);
    }

    public object? Compile(string shaderName, ShaderStageSource vertex, ShaderStageSource fragment, out string log)
    {
        var captured = new StringBuilder();
        RaylibLog.Capture = captured;
        try
        {
            uint vs = CompileStage(vertex.Text, VertexShaderType);
            if (vs == 0)
            {
                log = "vertex stage\n" + captured;
                return null;
            }
            uint fs = CompileStage(fragment.Text, FragmentShaderType);
            if (fs == 0)
            {
                log = "fragment stage\n" + captured;
                return null;
            }
            var shader = RL.LoadShaderFromMemory(vertex.Text, fragment.Text);
            if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                log = "link\n" + captured;
                return null;
            }
            log = "";
            return new GpuProgram(shader);
        }
        finally
        {
            RaylibLog.Capture = null;
        }
    }

    // Rlgl cannot delete a lone shader object, so the two checked here stay behind: two small
    // driver objects per variant, compiled once each.
    private static uint CompileStage(string code, int type)
    {
        var bytes = Encoding.UTF8.GetBytes(code + "\0");
        fixed (byte* p = bytes) return Rlgl.CompileShader((sbyte*)p, type);
    }
}
