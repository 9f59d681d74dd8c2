/*
 * Prepares the graphics state for a draw: Bind enables the program, writes frame values and
 * globals, then adds the material's own values, and Unbind clears the texture units afterwards.
 * Uniform locations come from GpuProgram, which remembers them by name, and texture ids come from
 * the two caches. The unit counter passes by reference through the texture binds, and its final
 * value is kept for Unbind.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMaterial = Orrin.Engine.Material;
using EngineTexture = Orrin.Engine.Texture;

namespace Orrin.Engine.Raylib;

/// <summary>
/// Sets a program's uniforms for one draw: the material's floats, colours, vectors and textures,
/// the global shader textures and vectors, the light, the camera and the time. Textures go to
/// units 3 and up, one per sampler the program uses; raylib keeps units 0 to 2 for its own maps.
/// </summary>
internal sealed unsafe class MaterialBinder
{
    /// <summary>
    /// Units 3 to 15 leave room for 13 textures per draw.
    /// </summary>
    private const int FirstUnit = 3, MaxUnit = 15;
    private readonly TextureCache _textures;
    private readonly RenderTextureCache _targets;
    /// <summary>
    /// One past the last unit used, not a count: two textures occupy units 3 and 4 and leave 5
    /// here. Zero makes Unbind's loop do nothing.
    /// </summary>
    private int _boundUnits;

    public MaterialBinder(TextureCache textures, RenderTextureCache targets)
    {
        _textures = textures;
        _targets = targets;
    }

    public uint TextureId(EngineTexture texture) => texture switch
    {
        Texture2D t => _textures.Get(t).Id,
        Orrin.Engine.RenderTexture r => _targets.Get(r).Texture.Id,
        _ => Rlgl.GetTextureIdDefault(),
    };

    /// <summary>
    /// A null material still gets the frame values and globals.
    /// </summary>
    public void Bind(GpuProgram p, EngineMaterial? m, in FrameUniforms frame, Color instanceColor)
    {
        var shader = p.Shader;
        // Must come first, because the uniform calls below write to the program currently enabled.
        Rlgl.EnableShader(shader.Id);
        SetVec3(p, "_LightDirection", frame.LightDirection);
        SetVec4(p, "_LightColor", frame.LightColor);
        SetVec4(p, "_AmbientColor", frame.Ambient);
        SetVec3(p, "_CameraPosition", frame.CameraPosition);
        SetVec4(p, "_Time", frame.Time);
        SetVec4(p, "_InstanceColor", new Vector4(instanceColor.R, instanceColor.G, instanceColor.B, instanceColor.A));
        // Globals go before the material so that a material vector of the same name overwrites the
        // global one.
        foreach (var (name, v) in ShaderGlobals.AllVectors) SetVec4(p, name, v);
        int unit = FirstUnit;
        foreach (var (name, t) in ShaderGlobals.AllTextures) BindTexture(p, name, t, ref unit);
        if (m is not null)
        {
            foreach (var (name, v) in m.FloatValues)
            {
                // A negative location means the program has no active uniform of that name, so the
                // value is skipped.
                int loc = p.Location(name);
                if (loc >= 0) { float f = v; Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1); }
            }
            foreach (var (name, v) in m.VectorValues) SetVec4(p, name, v);
            foreach (var (name, t) in m.TextureValues) BindTexture(p, name, t, ref unit);
        }
        _boundUnits = unit;
        // Leaves unit 0 active so that later texture binds which choose no unit do not land on one
        // of these.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Unbinds the textures of the last <see cref="Bind"/>.</summary>
    public void Unbind()
    {
        for (int u = FirstUnit; u < _boundUnits; u++)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        _boundUnits = 0;
    }

    private void BindTexture(GpuProgram p, string name, EngineTexture t, ref int unit)
    {
        if (t.IsDestroyed) return;
        int loc = p.Location(name);
        // Both checks come before a unit is taken, so textures the program does not use consume
        // none. Once unit 15 is filled, further textures are skipped, and globals have had first
        // claim.
        if (loc < 0 || unit > MaxUnit) return;
        uint id = TextureId(t);
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        // A sampler uniform takes the unit number, not the texture id. The local copy gives an
        // address that can be passed without pinning the ref parameter.
        int slot = unit;
        Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
        unit++;
    }

    private static void SetVec3(GpuProgram p, string name, Vector3 v)
    {
        int loc = p.Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetVec4(GpuProgram p, string name, Vector4 v)
    {
        int loc = p.Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }
}

/// <summary>Uniform values shared by every draw of a frame.</summary>
internal readonly record struct FrameUniforms(Vector3 LightDirection, Vector4 LightColor, Vector4 Ambient, Vector3 CameraPosition, Vector4 Time);
