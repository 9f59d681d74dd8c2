using Orrin.Engine.Raylib;
using Orrin.Engine.UI;

namespace Orrin.Window.Tests;

public sealed class WindowStartupTests
{
    private static readonly Color32 Green = new(0, 255, 0);

    /// <summary>Under Xvfb the server resets when its last client leaves; a window opened right after
    /// another closed met that reset and needed a second try, about one window in twenty: sixty in a row catch it.</summary>
    [Fact]
    public void WindowsOpenedOneAfterAnotherOpenAtTheFirstTry()
    {
        int retriesBefore = RaylibBackend.OpenRetries;
        for (int i = 0; i < 60; i++)
        {
            using var w = TestWindow.Open(120 + i, 90);
            w.Image(0, 0, 60, 90, Color.Green);
            Pixels.AssertColor(Green, w.Draw().GetPixel(30, 45), $"window {i}");
        }
        Assert.Equal(retriesBefore, RaylibBackend.OpenRetries);
    }
}
