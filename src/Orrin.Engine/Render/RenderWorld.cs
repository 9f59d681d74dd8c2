namespace Orrin.Engine;

/// <summary>What one engine has to draw in 3D: its enabled mesh displays and lights. A backend reads it each frame.</summary>
public sealed class RenderWorld
{
    private readonly SlotRegistry<MeshDisplay> _displays = new();
    private readonly List<DirectionalLight> _lights = new();

    public static RenderWorld For(Engine engine) => engine.Services.Get<RenderWorld>();

    public IReadOnlyList<MeshDisplay> Displays => _displays;
    public IReadOnlyList<DirectionalLight> Lights => _lights;

    /// <summary>The brightest enabled directional light, or none.</summary>
    public DirectionalLight? MainLight
    {
        get
        {
            DirectionalLight? best = null;
            foreach (var l in _lights)
                if (l.IsActiveAndEnabled && (best is null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    /// <summary>What the backend drew in the last frame: draw calls, triangles, displays left out of view.</summary>
    public WorldRenderStats LastFrame { get; } = new();

    /// <summary>Light that reaches every surface, whatever it faces.</summary>
    public Color AmbientColor { get; set; } = new(0.25f, 0.27f, 0.32f);

    internal void Add(MeshDisplay d) => _displays.Add(d);

    internal void Remove(MeshDisplay d) => _displays.Remove(d);

    internal void Add(DirectionalLight l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(DirectionalLight l) => _lights.Remove(l);
}
