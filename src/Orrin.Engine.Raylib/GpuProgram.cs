using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GpuShader = Raylib_cs.Shader;

namespace Orrin.Engine.Raylib;

/// <summary>One compiled shader variant and the uniform locations asked of it so far.</summary>
internal sealed class GpuProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GpuProgram(GpuShader shader, bool isFallback = false)
    {
        Shader = shader;
        IsFallback = isFallback;
        InstanceColorLocation = RL.GetShaderLocationAttrib(shader, "instanceColor");
        InstanceTransformLocation = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        // raylib's instanced draw attaches the transforms at the model-matrix slot of the locations.
        if (InstanceTransformLocation >= 0) unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = InstanceTransformLocation; }
    }

    public int InstanceTransformLocation { get; }

    public GpuShader Shader { get; }
    public bool IsFallback { get; }
    public int InstanceColorLocation { get; }

    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int loc))
        {
            loc = RL.GetShaderLocation(Shader, uniform);
            _locations[uniform] = loc;
        }
        return loc;
    }
}
