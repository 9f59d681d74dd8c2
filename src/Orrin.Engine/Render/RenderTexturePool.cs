namespace Orrin.Engine;

/// <summary>
/// Temporary render textures of one engine, reused by size, depth and format. A released texture
/// waits for the next request of its kind; textures unused for <see cref="IdleFramesBeforeDestroy"/>
/// frames are destroyed.
/// </summary>
public sealed class RenderTexturePool : IDisposable, IEngineSystem
{
    private sealed record Entry(RenderTexture Texture)
    {
        public bool InUse;
        public long ReleasedAtFrame;
    }

    private readonly List<Entry> _entries = new();

    public int IdleFramesBeforeDestroy { get; set; } = 600;

    /// <summary>Textures held by the pool, in use or free.</summary>
    public int Count => _entries.Count;

    public int InUseCount
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (e.InUse) n++;
            return n;
        }
    }

    public RenderTexture Get(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Rgba32)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var t = e.Texture;
            if (!e.InUse && !t.IsDestroyed && t.Width == width && t.Height == height && t.DepthBits == depthBits && t.Format == format)
            {
                e.InUse = true;
                return t;
            }
        }
        var created = new RenderTexture(width, height, depthBits, format);
        _entries.Add(new Entry(created) { InUse = true });
        return created;
    }

    public void Release(RenderTexture texture)
    {
        foreach (var e in _entries)
        {
            if (!ReferenceEquals(e.Texture, texture)) continue;
            if (!e.InUse) throw new InvalidOperationException($"{texture.Name} was released twice.");
            e.InUse = false;
            e.ReleasedAtFrame = Engine.TryCurrent?.Time.FrameCount ?? 0;
            return;
        }
        throw new InvalidOperationException($"{texture.Name} does not come from this engine's pool of temporary render textures.");
    }

    /// <summary>Destroys free textures idle for too long; the engine's frame calls this.</summary>
    public void Trim(long frame)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.InUse || frame - e.ReleasedAtFrame < IdleFramesBeforeDestroy) continue;
            EngineObject.Destroy(e.Texture);
            _entries.RemoveAt(i);
        }
    }

    void IEngineSystem.AfterInput(Engine engine) { }

    void IEngineSystem.BeforeRender(Engine engine)
    {
        if (_entries.Count > 0) Trim(engine.Time.FrameCount);
    }

    public void Dispose()
    {
        foreach (var e in _entries) EngineObject.Destroy(e.Texture);
        _entries.Clear();
    }
}
