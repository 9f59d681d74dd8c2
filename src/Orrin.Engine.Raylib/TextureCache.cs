using Raylib_cs;
using EngineTexture = Orrin.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Orrin.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, re-uploaded when the texture's
/// <see cref="EngineTexture.Version"/> changes, freed when the texture is released or the window closes.
/// Texels go up as stored (row 0 first), so v = 0 is the texture's bottom row as in shaders.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public FilterMode Filter;
        public WrapMode WrapU, WrapV;
        public required Action<EngineTexture> OnReleased;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    /// <summary>The GPU texture for an engine texture, current with its texels and sampling modes.</summary>
    public GpuTexture Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { OnReleased = Release };
            e.Gpu = Upload(texture);
            e.Version = texture.Version;
            _entries.Add(texture, e);
            texture.Released += e.OnReleased;
            texture.NativeHandle = this;
            ApplySampling(texture, e, force: true);
            return e.Gpu;
        }
        if (e.Version != texture.Version)
        {
            if (e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
            {
                fixed (Color32* p = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                Raylib_cs.Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Upload(texture);
                ApplySampling(texture, e, force: true);
            }
            e.Version = texture.Version;
        }
        ApplySampling(texture, e, force: false);
        return e.Gpu;
    }

    private static GpuTexture Upload(EngineTexture texture)
    {
        uint id;
        fixed (Color32* p = texture.Pixels)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"Could not upload texture '{texture.Name}' ({texture.Width}x{texture.Height}).");
        return new GpuTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void ApplySampling(EngineTexture t, Entry e, bool force)
    {
        if (force || e.Filter != t.Filter)
        {
            // Trilinear needs mipmaps, which per-frame texture updates would have to rebuild: sample bilinear.
            Raylib_cs.Raylib.SetTextureFilter(e.Gpu, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            e.Filter = t.Filter;
        }
        if (force || e.WrapU != t.WrapU || e.WrapV != t.WrapV)
        {
            Rlgl.TextureParameters(e.Gpu.Id, Rlgl.TEXTURE_WRAP_S, t.WrapU == WrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(e.Gpu.Id, Rlgl.TEXTURE_WRAP_T, t.WrapV == WrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP);
            e.WrapU = t.WrapU;
            e.WrapV = t.WrapV;
        }
    }

    private void Release(EngineTexture texture)
    {
        if (!_entries.Remove(texture, out var e)) return;
        texture.Released -= e.OnReleased;
        if (ReferenceEquals(texture.NativeHandle, this)) texture.NativeHandle = null;
        // Quads already batched may still sample it.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.UnloadTexture(e.Gpu);
    }

    /// <summary>Frees every GPU copy; handles from a closed window must never be reused by the next one.</summary>
    public void Dispose()
    {
        foreach (var (texture, e) in _entries)
        {
            texture.Released -= e.OnReleased;
            if (ReferenceEquals(texture.NativeHandle, this)) texture.NativeHandle = null;
            Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        }
        _entries.Clear();
    }
}
