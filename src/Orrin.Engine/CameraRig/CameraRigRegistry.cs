namespace Orrin.Engine;

/// <summary>The live virtual cameras of one engine.</summary>
public sealed class CameraRigRegistry
{
    private readonly List<VirtualCamera> _cameras = new();

    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    /// <summary>The enabled camera with the highest priority; among equals, the one enabled last.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && (best is null || c.Priority >= best.Priority)) best = c;
            return best;
        }
    }

    internal void Add(VirtualCamera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(VirtualCamera c) => _cameras.Remove(c);
}
