namespace Orrin;

/// <summary>
/// Where the content stages write to the loading screen. It forwards to <see cref="LoadingUI.Instance"/>
/// and remembers, per engine, the last text and bar level, which is what the player is left looking
/// at when a stage stops (tests and diagnostics read it too).
/// </summary>
public static class LoadingTexts
{
    private sealed class Shown
    {
        public string Text = "";
        public float? Level;
        public string Version = "";
    }

    private static Shown Current => Engine.Engine.Current.Services.Get<Shown>();

    /// <summary>The last text shown (tips line or bar caption).</summary>
    public static string LastText => Current.Text;

    /// <summary>The bar's last fill when the bar is showing; none when the tips line is.</summary>
    public static float? LastLevel => Current.Level;

    public static string LastVersion => Current.Version;

    public static void ShowTips(string text)
    {
        var shown = Current;
        shown.Text = text;
        shown.Level = null;
        LoadingUI.Instance?.ShowTips(text);
    }

    public static void ShowBarAndTips(string text, float level)
    {
        var shown = Current;
        shown.Text = text;
        shown.Level = level;
        LoadingUI.Instance?.ShowBarAndTips(text, level);
    }

    public static void ShowVersion(string v)
    {
        Current.Version = v;
        LoadingUI.Instance?.ShowVersion(v);
    }
}
