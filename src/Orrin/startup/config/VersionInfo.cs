namespace Orrin;

/// <summary>A parsed three-part version string "B.M.S".</summary>
public struct VersionInfo
{
    public int versionB;
    public int versionM;
    public int versionS;
}
