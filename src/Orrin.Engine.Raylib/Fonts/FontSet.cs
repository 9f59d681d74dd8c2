using RL = Raylib_cs.Raylib;

namespace Orrin.Engine.Raylib;

/// <summary>
/// The UI font: a Latin face merged with a CJK face (the Latin one wins where both have a glyph),
/// one glyph atlas per pixel size in use, each holding only the code points drawn at that size.
/// Without a Latin face raylib's built-in font is used for everything.
/// </summary>
public sealed class FontSet : IDisposable
{
    // The font files on disk are the machine's: one warning per process.
    private static bool _warned;

    private readonly List<FontFace> _faces = new();
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();

    public FontSet(FontFiles files)
    {
        Files = files;
        if (files.Latin is not null) _faces.Add(new FontFace(files.Latin));
        if (files.Cjk is not null && files.Latin is not null) _faces.Add(new FontFace(files.Cjk));
        if (files.Latin is null || files.Cjk is null) WarnOnce(files);
    }

    public FontFiles Files { get; }

    /// <summary>True when Chinese text renders as glyphs.</summary>
    public bool HasCjk => _faces.Count == 2;

    /// <summary>Grows whenever an atlas gained glyphs, so cached text layouts are measured again.</summary>
    public int Version { get; private set; }

    public int AtlasCount => _atlases.Count;

    internal GlyphAtlas For(float fontSize)
    {
        int px = Math.Clamp((int)MathF.Round(fontSize), 4, 256);
        if (_atlases.TryGetValue(px, out var atlas)) return atlas;
        atlas = _faces.Count > 0 ? new GlyphAtlas(_faces, px) : new GlyphAtlas(RL.GetFontDefault(), px);
        _atlases.Add(px, atlas);
        Version++;
        return atlas;
    }

    public void Request(ReadOnlySpan<char> text, float fontSize) => For(fontSize).Request(text);

    public void Flush()
    {
        foreach (var atlas in _atlases.Values)
            if (atlas.Flush()) Version++;
    }

    private static void WarnOnce(FontFiles files)
    {
        if (_warned) return;
        _warned = true;
        string where = string.Join(", ", files.SearchedDirectories);
        if (files.Latin is null)
            EngineLog.Warning($"No UI font found (looked in {where}): using the built-in font, Chinese text will not render. Install fonts-dejavu-core and fonts-droid-fallback or set {FontLocator.EnvironmentVariable}.");
        else
            EngineLog.Warning($"No CJK font found (looked in {where}): Chinese text will show as boxes. Install fonts-droid-fallback or set {FontLocator.EnvironmentVariable}.");
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values) atlas.Dispose();
        _atlases.Clear();
        foreach (var face in _faces) face.Dispose();
        _faces.Clear();
    }
}
