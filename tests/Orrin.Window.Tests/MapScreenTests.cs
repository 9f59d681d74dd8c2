using System.Numerics;
using Orrin.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Orrin.Window.Tests;

/// <summary>
/// The map's screens as a player sees them: the editor at every window shape, the overview's
/// outline where the camera looks, and the loading screen's background and caption.
/// </summary>
public class MapScreenTests
{
    public static TheoryData<int, int> Shapes => ScreenShapeTests.Shapes;

    private static readonly Color32 Panel = new(41, 46, 56); // the panels' colour, nearly opaque

    /// <summary>A PNG written by the client, read pixel by pixel.</summary>
    private sealed class Png : IDisposable
    {
        private readonly Raylib_cs.Image image;
        public Png(string path) => image = RL.LoadImage(path);
        public int Width => image.Width;
        public int Height => image.Height;

        public Color32 At(int x, int y)
        {
            var c = RL.GetImageColor(image, x, y);
            return new Color32(c.R, c.G, c.B);
        }

        public void Dispose() => RL.UnloadImage(image);
    }

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static bool ButtonColour(Color32 c) => (c.B > c.R + 80 && c.B > c.G + 50) || (c.G > c.R + 60 && c.G > c.B + 30);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheEditorFitsEveryShapeWithTheMapInTheMiddle(int width, int height)
    {
        using var client = new ClientRun();
        string stdout = client.RunOk("--scene", "hexeditor", "--size", $"{width}x{height}", "--frames", "40", "--check-layout", "--screenshot", "editor.png");
        Assert.Contains($"Layout checked at {width}x{height}: everything inside the window, no widgets overlapping", stdout);
        File.Copy(Path.Combine(client.Dir, "editor.png"), Path.Combine(Path.GetTempPath(), $"orrin-editor-{width}x{height}.png"), overwrite: true);
        using var png = new Png(Path.Combine(client.Dir, "editor.png"));
        Assert.Equal((width, height), (png.Width, png.Height));

        // The middle of the window is the map (or its sky), never a panel.
        for (int i = 1; i <= 3; i++)
            Assert.False(Near(png.At(width / 2, height * i / 5), Panel, 12), $"a panel covers the middle at y = {height * i / 5}");

        float scale = height / 1300f; // the editor's canvas matches the height of its 2080 × 1300 design
        bool narrow = 2 * (HexEditorPanels.ColumnWidth + HexEditorPanels.Margin) * scale > HexEditorPanels.WideColumnsShare * width;
        if (narrow)
        {
            // The tab bar along the bottom: the first tab open (green), the others blue.
            int y = height - (int)((HexEditorPanels.Margin + HexEditorPanels.TabBarHeight / 2) * scale);
            float barWidth = MathF.Min(width / scale - 2 * HexEditorPanels.Margin, HexEditorPanels.DrawerMaxWidth) * scale;
            float left = (width - barWidth) / 2;
            for (int tab = 0; tab < 4; tab++)
                Assert.True(ButtonColour(png.At((int)(left + barWidth * (tab + 0.12f) / 4), y)), $"tab {tab} at y = {y}"); // left of its centred label
        }
        else
        {
            // Both columns at the sides, the map between them.
            int y = (int)(40 * scale);
            Assert.True(Near(png.At((int)(20 * scale), (int)(12 * scale)), Panel, 16), "the left column");
            Assert.True(Near(png.At(width - (int)(20 * scale), y + (int)(400 * scale)), Panel, 16), "the right column");
        }
    }

    // The map scene's overview at 1600 × 900: its canvas scales by 900 / 1080; 360 × 240 units for a 20 × 15 map, 16 from the corner, 3 inside.
    private static ScreenRect OverviewPictureAt1600x900()
    {
        float s = 900f / 1080f;
        float w = 360 * s, h = 240 * s;
        return new ScreenRect(1600 - 16 * s - w + 3 * s, 16 * s + 3 * s, w - 6 * s, h - 6 * s);
    }

    private static Vector2 OutlineCentre(Png png, ScreenRect r)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = (int)r.Y + 1; y < (int)r.YMax - 1; y++)
            for (int x = (int)r.X + 1; x < (int)r.XMax - 1; x++)
            {
                var c = png.At(x, y);
                if (c.R < 250 || c.G < 250 || c.B < 250) continue; // the outline is pure white; snow is greyer
                sx += x;
                sy += y;
                n++;
            }
        Assert.True(n > 50, $"the outline shows ({n} pixels)");
        return new Vector2((float)(sx / n), (float)(sy / n));
    }

    [Fact]
    public void ClickingTheOverviewMovesTheViewAndTheOutlineFollowsIt()
    {
        var r = OverviewPictureAt1600x900();
        Vector2 Run(float u, float v)
        {
            using var client = new ClientRun();
            var click = new Vector2(r.X + r.Width * u, r.Y + r.Height * v);
            // Zoomed in first so the view is a part of the map, then a click on the overview.
            File.WriteAllLines(Path.Combine(client.Dir, "input.txt"), new[]
            {
                "0.2 wheel 1", "0.25 wheel 1", "0.3 wheel 1", "0.35 wheel 1", "0.4 wheel 1",
                $"0.5 move {click.X:0} {click.Y:0}", "0.6 click left",
            });
            client.RunOk("--scene", "hexmap", "--size", "1600x900", "--frames", "70", "--input-script", "input.txt", "--screenshot", "map.png");
            File.Copy(Path.Combine(client.Dir, "map.png"), Path.Combine(Path.GetTempPath(), $"orrin-overview-{u}-{v}.png"), overwrite: true);
            using var png = new Png(Path.Combine(client.Dir, "map.png"));
            return OutlineCentre(png, r);
        }

        Vector2 west = Run(0.2f, 0.8f), east = Run(0.8f, 0.8f);
        Assert.True(west.X < r.X + r.Width * 0.45f, $"after a click in the west the outline is centred at {west}");
        Assert.True(east.X > r.X + r.Width * 0.55f, $"after a click in the east the outline is centred at {east}");
        Assert.Equal(west.Y, east.Y, 8f); // the same rows: the camera kept its heading and zoom
    }

    [Fact]
    public void ABackgroundThatCoversKeepsItsShapeWhereAStretchedOneDoesNot()
    {
        using var window = TestWindow.Open(800, 400);
        // A portrait picture in three bands: green on top, red in the middle half, blue at the bottom (rows run up).
        var texture = new Texture2D(40, 80, "bands") { Filter = FilterMode.Point, Wrap = WrapMode.Clamp };
        for (int y = 0; y < 80; y++)
            for (int x = 0; x < 40; x++)
                texture.SetPixel(x, y, y >= 60 ? new Color32(0, 255, 0) : y >= 20 ? new Color32(255, 0, 0) : new Color32(0, 0, 255));
        texture.Apply();
        var image = window.Canvas.SceneObject.CreateChild("Background").AddComponent<UIRawImage>();
        image.Texture = texture;
        image.Rect.SetStretch();

        var stretched = window.Draw();
        Pixels.AssertColor(new Color32(0, 255, 0), stretched.GetPixel(400, 10), "stretched: the top band at the top");
        Pixels.AssertColor(new Color32(0, 0, 255), stretched.GetPixel(400, 390), "stretched: the bottom band at the bottom");

        image.Cover = true;
        var covered = window.Draw();
        // 2:1 over a 1:2 picture: only its middle eighth of the height shows, all of it red.
        foreach (var (x, y) in new[] { (2, 2), (400, 2), (797, 397), (400, 200), (2, 397) })
            Pixels.AssertColor(new Color32(255, 0, 0), covered.GetPixel(x, y), $"covered at ({x}, {y})");
    }

    [Fact]
    public void TheLoadingScreenAt4KCoversTheWindowAndItsTipsGrowWithIt()
    {
        using var client = new ClientRun();
        client.RunOk("--size", "3840x2160", "--frames", "3", "--screenshot", "loading.png");
        File.Copy(Path.Combine(client.Dir, "loading.png"), Path.Combine(Path.GetTempPath(), "orrin-loading-3840x2160.png"), overwrite: true);
        using var png = new Png(Path.Combine(client.Dir, "loading.png"));

        // The built-in picture is a dusk sky, night on top and orange at the horizon; covering a wide
        // window shows its middle, so the bottom row is still evening blue and the top no longer night.
        var bottom = png.At(1920, 2155);
        Assert.True(bottom.B > bottom.R, $"the bottom row {bottom} is the stretched horizon");
        var top = png.At(1920, 4);
        Assert.True(top.B > 70, $"the top row {top} is the stretched night sky");

        // The tips line (the design's 36 units, twice that at 4K) around 86 % of the height.
        int rows = 0;
        for (int y = 1700; y < 2000; y++)
        {
            bool ink = false;
            for (int x = 1200; x < 2640 && !ink; x += 2)
            {
                var c = png.At(x, y);
                ink = c.R > 200 && c.G > 190 && c.B > 160;
            }
            if (ink) rows++;
        }
        Assert.True(rows >= 45, $"the tips are {rows} px tall");
    }
}
