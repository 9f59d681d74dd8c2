namespace Orrin;

/// <summary>Where the app's TapTap account service runs.</summary>
public enum TapTapRegion
{
    MainlandChina,
    Global,
}
