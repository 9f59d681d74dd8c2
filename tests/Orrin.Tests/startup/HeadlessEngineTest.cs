namespace Orrin.Tests.Startup;

/// <summary>The test engine with the framework's settings pointed at this test's own data and
/// packaged folders, so nothing touches the user's real ones.</summary>
public abstract class HeadlessEngineTest : EngineTest
{
    protected HeadlessEngineTest(int width = 1080, int height = 1920, float frameTime = 1f / 60f)
        : base(width, height, frameTime)
    {
        Settings.Current = new Settings()
            .With(Settings.DataDirDef, Path.Combine(TempRoot, "data"))
            .With(Settings.PackagedDirDef, Path.Combine(TempRoot, "packaged"));
    }
}
