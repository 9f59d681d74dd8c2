/*
 * Keeps one GPU render target per engine render texture, keyed by object identity. Get creates the
 * target on the first request and afterwards only reapplies sampling modes that have changed. The
 * texture's Released event leads to Release, which drops one entry, while Dispose frees the rest.
 * The GPU calls need a live window, so Dispose must run before it closes.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineRenderTexture = Orrin.Engine.RenderTexture;

namespace Orrin.Engine.Raylib;

/// <summary>GPU targets of engine render textures: made on first use, freed when the texture is destroyed or the window closes.</summary>
internal sealed class RenderTextureCache : IDisposable
{
    private sealed class Entry
    {
        public RenderTexture2D Target;
        /// <summary>
        /// The value -1 matches no real mode, so the first Get sets filter and wrap on the new
        /// target.
        /// </summary>
        public FilterMode Filter = (FilterMode)(-1);
        public WrapMode WrapU = (WrapMode)(-1), WrapV = (WrapMode)(-1);
        public required Action<EngineRenderTexture> OnReleased;
    }

    private readonly Dictionary<EngineRenderTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    public RenderTexture2D Get(EngineRenderTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            var target = RL.LoadRenderTexture(texture.Width, texture.Height);
            // Throws before the entry is stored, so a later Get tries again.
            if (target.Id == 0) throw new InvalidOperationException($"Could not create {texture.Name}.");
            e = new Entry { Target = target, OnReleased = Release };
            _entries.Add(texture, e);
            texture.Released += e.OnReleased;
            texture.NativeHandle = this;
            // A fresh target starts clear, not with whatever the driver left in it.
            RL.BeginTextureMode(target);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            RL.EndTextureMode();
        }
        if (e.Filter != texture.Filter)
        {
            RL.SetTextureFilter(e.Target.Texture, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            e.Filter = texture.Filter;
        }
        if (e.WrapU != texture.WrapU || e.WrapV != texture.WrapV)
        {
            Rlgl.TextureParameters(e.Target.Texture.Id, Rlgl.TEXTURE_WRAP_S, texture.WrapU == WrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(e.Target.Texture.Id, Rlgl.TEXTURE_WRAP_T, texture.WrapV == WrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP);
            e.WrapU = texture.WrapU;
            e.WrapV = texture.WrapV;
        }
        return e.Target;
    }

    private void Release(EngineRenderTexture texture)
    {
        if (!_entries.Remove(texture, out var e)) return;
        // The handler is removed here so the texture no longer keeps this cache alive.
        texture.Released -= e.OnReleased;
        if (ReferenceEquals(texture.NativeHandle, this)) texture.NativeHandle = null;
        // Draws already queued may sample this target, so they are flushed before it is freed.
        Rlgl.DrawRenderBatchActive();
        RL.UnloadRenderTexture(e.Target);
    }

    public void Dispose()
    {
        foreach (var (texture, e) in _entries)
        {
            // Unsubscribing first means a texture destroyed later can't call back into a disposed
            // cache.
            texture.Released -= e.OnReleased;
            if (ReferenceEquals(texture.NativeHandle, this)) texture.NativeHandle = null;
            RL.UnloadRenderTexture(e.Target);
        }
        _entries.Clear();
    }
}
