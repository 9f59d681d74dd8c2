/*
 * Checks how a missing or unusable display is reported: first through a lookup function with
 * made-up variables, then against the real environment, where a display must be running.
 */
using Orrin.Engine.Raylib;

namespace Orrin.Window.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, "No display: set DISPLAY")]
    [InlineData("", "wayland-0", "needs X11")]
    [InlineData(":4242", null, "does not answer")]            // no such local server
    [InlineData("nonsense", null, "does not answer")]
    public void ReportsWhyNoWindowCanOpen(string? display, string? wayland, string expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var problem = DisplayCheck.FindProblem(n => env.GetValueOrDefault(n));
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
        // Whatever the cause, the message must also point to the --headless way out.
        Assert.Contains("--headless", problem);
    }

    [Fact]
    public void TheRunningDisplayAnswers()
    {
        var problem = DisplayCheck.FindProblem();
        // The problem text doubles as the failure message, so a failing run says why.
        Assert.True(problem is null, problem);
    }

    [Fact]
    public void WindowWithoutDisplayThrowsInsteadOfEndingTheProcess()
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        // Setting null removes the variable for the whole process, so the finally block must
        // restore it or later window tests would find no display.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            var ex = Assert.Throws<NoDisplayException>(() => new RaylibBackend());
            Assert.StartsWith("No display", ex.Message);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }
}
