using System.Runtime.CompilerServices;
using FogOfWar;
using Orrin.Engine.Content;

namespace Orrin.Window.Tests;

/// <summary>The fog mask through the real "AverageBlur" shader on the GPU.</summary>
public class FogBlurTests
{
    private static string ShaderPath([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content", "shader", "AverageBlur.glsl"));

    [Fact]
    public void TheBlurSoftensARevealedSquareAndKeepsTheFarFog()
    {
        using var w = TestWindow.Open(320, 240);
        const int size = 16;
        var mask = new Texture2D(size, size, "Mask") { Wrap = WrapMode.Clamp, Filter = FilterMode.Point };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[x + y * size] = new Color32(0, 0, 0, (byte)(x >= 4 && x < 10 && y >= 4 && y < 10 ? 0 : FOWMap.BColor));
        mask.SetPixels(pixels);
        mask.Apply();
        var blur = new Material(new ShaderSource(FOWMap.BlurShaderName, File.ReadAllText(ShaderPath())));
        blur.SetFloat("LerpRate", 0.1f);
        var target = RenderTexture.GetTemporary(size, size);
        w.Engine.RunFrame();

        Graphics.Blit(mask, target, blur);
        var read = Graphics.ReadPixels(target);
        byte A(int x, int y) => read[x + y * size].A;

        Assert.Empty(w.Backend.ShaderVariants.Errors);
        Assert.InRange(A(14, 14), 148, 151);               // far fog stays whole
        Assert.InRange(A(6, 6), 0, 3);                      // the square's middle stays clear
        Assert.InRange(A(4, 6), 20, 110);                   // its edge is soft on both sides
        Assert.InRange(A(3, 6), 40, 130);
        Assert.True(A(3, 6) > A(4, 6) && A(2, 6) > A(3, 6), $"edge ramp {A(2, 6)} {A(3, 6)} {A(4, 6)}");
        // Bottom row stays bottom: the square's lower edge is at y 4, not at 16 - 10.
        Assert.True(A(6, 1) > 140 && A(6, 14) > 140, $"rows {A(6, 1)} {A(6, 14)}");
        Assert.All(read, c => Assert.Equal((0, 0, 0), (c.R, c.G, c.B)));
        RenderTexture.ReleaseTemporary(target);
    }
}
