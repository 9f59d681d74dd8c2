/*
 * Draws UI elements and camera backgrounds in a real window and checks single pixels of the
 * result. Each test opens its own TestWindow, builds its scene, then takes a shot with Draw or
 * runs engine frames and saves a screenshot. Coordinates count from the window's top left, while
 * texture rows count from the bottom. The window is disposed at the end of each test, which
 * matters because a second backend is refused while one is open.
 */
using Orrin.Engine.Raylib;
using Orrin.Engine.UI;

namespace Orrin.Window.Tests;

public class DrawingTests
{
    private static readonly Color32 Black = new(0, 0, 0), Red = new(255, 0, 0), Blue = new(0, 0, 255), White = new(255, 255, 255), Green = new(0, 255, 0);

    [Fact]
    public void ImagesTexturesAndFillsLandOnTheirRects()
    {
        using var w = TestWindow.Open(320, 240);
        w.Image(20, 30, 100, 50, Color.Red);
        // Row 0 is the texture's bottom: blue below, red on top.
        var tex = new Texture2D(2, 2, "two-rows") { Filter = FilterMode.Point };
        tex.SetPixel(0, 0, Blue); tex.SetPixel(1, 0, Blue);
        tex.SetPixel(0, 1, Red); tex.SetPixel(1, 1, Red);
        tex.Apply();
        w.Image(20, 150, 80, 60, Color.White).Sprite = new Sprite(tex);
        // Half of 100 pixels fills x 150 to 200, so the probe at 160 is white and the one at 240
        // black.
        w.Image(150, 150, 100, 60, Color.White).FillAmount = 0.5f;
        var raw = w.Canvas.SceneObject.CreateChild("Raw").AddComponent<UIRawImage>();
        raw.Texture = tex;
        // Covers x 200 to 240 and y 20 to 60; the colours meet at y 40, between the probes at 25
        // and 55.
        raw.Rect.SetPlacement(System.Numerics.Vector2.Zero, new(200, 20), new(40, 40));

        var shot = w.Draw();
        Assert.Equal((320, 240), (shot.Width, shot.Height));
        (int X, int Y, Color32 Color, string What)[] probes =
        {
            (21, 31, Red, "image top-left"), (118, 78, Red, "image bottom-right"), (19, 31, Black, "left of image"), (60, 81, Black, "below image"),
            (60, 155, Red, "sprite top half"), (60, 205, Blue, "sprite bottom half"),
            (160, 180, White, "filled half"), (240, 180, Black, "unfilled half"),
            (220, 25, Red, "raw image top"), (220, 55, Blue, "raw image bottom"),
        };
        // Probes sit just inside and outside the edges to catch small shifts: the first image
        // spans x 20 to 120 and y 30 to 80, so 118,78 is red and 19,31 and 60,81 are black.
        foreach (var p in probes) Pixels.AssertColor(p.Color, shot.GetPixel(p.X, p.Y), p.What);

        // New texels reach the GPU once applied.
        tex.SetPixel(0, 1, Green); tex.SetPixel(1, 1, Green);
        tex.Apply();
        Pixels.AssertColor(Green, w.Draw().GetPixel(60, 155), "re-uploaded sprite");

        // A destroyed texture gives its GPU copy back and is no longer drawn.
        Assert.Equal(1, w.Backend.Textures.Count);
        // The sprite and the raw image share this texture and its single GPU copy, so one destroy
        // takes the count from 1 to 0.
        EngineObject.Destroy(tex);
        Assert.Equal(0, w.Backend.Textures.Count);
        Assert.Null(tex.NativeHandle);
        // The image itself stays and is filled with its own colour, white.
        Pixels.AssertColor(White, w.Draw().GetPixel(60, 155), "image whose sprite texture is gone");
    }

    [Fact]
    public void LayoutFollowsAResizedWindow()
    {
        using var w = TestWindow.Open(200, 150);
        var full = w.Image(0, 0, 0, 0, Color.Red);
        full.Rect.SetStretch(right: 20);
        // Lays the image out at the old size first, so the later check proves that the layout was
        // redone.
        w.Draw();
        w.Backend.Window.Resize(300, 200);
        w.Engine.RunFrame(); // the new size is seen from the next frame on
        var shot = w.Draw();
        Assert.Equal((300, 200), (shot.Width, shot.Height));
        // The inset of 20 on the right is kept, not scaled: 300 - 20 = 280.
        Assert.Equal(new ScreenRect(0, 0, 280, 200), full.Rect.ScreenRect);
        Pixels.AssertColor(Red, shot.GetPixel(270, 190), "stretched image after the resize");
        Pixels.AssertColor(Black, shot.GetPixel(290, 100), "inset after the resize");
    }

    [Fact]
    public void CameraBackgroundClearsTheFrame()
    {
        using var w = TestWindow.Open(160, 120);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Background = new Color(0, 0.5f, 1f);
        // Half of 255 is 127.5, which may round either way, hence the tolerance.
        Pixels.AssertColor(new Color32(0, 128, 255), w.Draw().GetPixel(80, 60), "cleared background", tolerance: 2);
    }

    [Fact]
    public void ScreenshotIsAPngOfTheWindowWrittenIntoANewFolder()
    {
        using var w = TestWindow.Open(320, 240);
        w.Image(0, 0, 160, 240, Color.Red);
        w.Engine.RunFrames(2);
        string dir = Path.Combine(Path.GetTempPath(), "orrin-shot-" + Guid.NewGuid().ToString("N"));
        // Neither folder exists yet, so saving has to create both levels.
        string path = Path.Combine(dir, "nested", "shot.png");
        try
        {
            w.Engine.SaveScreenshot(path);
            w.Engine.SaveScreenshot(path); // overwriting is fine
            var bytes = File.ReadAllBytes(path);
            // The eight-byte PNG signature. A four-byte chunk length follows, so the type IHDR
            // starts at byte 12, the width at 16 and the height at 20, both big-endian.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
            Assert.Equal(320, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(240, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
            // No temporary file may remain beside the finished screenshot.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));

            var image = PngFile.Read(path);
            Pixels.AssertColor(Red, image.At(40, 120), "screenshot left");
            Pixels.AssertColor(Black, image.At(280, 120), "screenshot right");
        }
        finally
        {
            // The folder is missing if saving failed before creating it; deleting it then would
            // throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void OnlyOneWindowAtATime()
    {
        using var w = TestWindow.Open(160, 120);
        // The first window is still open here, since w is disposed only when the method ends.
        var ex = Assert.Throws<InvalidOperationException>(() => new RaylibBackend());
        Assert.Contains("one window", ex.Message);
    }
}
