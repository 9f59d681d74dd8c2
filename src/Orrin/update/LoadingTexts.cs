namespace Orrin;

/// <summary>
/// Where the content stages write to the loading screen. It forwards to <see cref="LoadingUI.Instance"/>
/// and remembers the last text and bar level, which is what the player is left looking at when a
/// stage stops (tests and diagnostics read it too).
/// </summary>
public static class LoadingTexts
{
    /// <summary>The last text shown (tips line or bar caption).</summary>
    public static string LastText { get; private set; } = "";

    /// <summary>The bar's last fill when the bar is showing; none when the tips line is.</summary>
    public static float? LastLevel { get; private set; }

    public static string LastVersion { get; private set; } = "";

    public static void ShowTips(string text)
    {
        LastText = text;
        LastLevel = null;
        LoadingUI.Instance?.ShowTips(text);
    }

    public static void ShowBarAndTips(string text, float level)
    {
        LastText = text;
        LastLevel = level;
        LoadingUI.Instance?.ShowBarAndTips(text, level);
    }

    public static void ShowVersion(string v)
    {
        LastVersion = v;
        LoadingUI.Instance?.ShowVersion(v);
    }

    internal static void Reset()
    {
        LastText = "";
        LastLevel = null;
        LastVersion = "";
    }
}
