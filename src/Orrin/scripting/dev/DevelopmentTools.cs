namespace Orrin;

/// <summary>Whether the development tools (error overlay, console, live reload) are on: the
/// development setting of the current engine, true by default only in development builds.</summary>
public static class DevelopmentTools
{
    public static bool Enabled
    {
        get
        {
            try { return Settings.Current.Development; }
            catch (FormatException) { return false; } // a bad value was refused at start-up; stay shipped
        }
    }
}
