namespace FogOfWar;

/// <summary>Small geometric tests behind the line-of-sight queries.</summary>
public static class FOWTool
{
    public static bool InMap(int x, int y, int mapWidth, int mapHeight) => x >= 0 && y >= 0 && x < mapWidth && y < mapHeight;

    /// <summary>Tangent of the angle between two lines of slopes k1 and k2.</summary>
    public static float Angle(float k1, float k2) => MathF.Abs((k2 - k1) / (k1 * k2 + 1f));

    /// <summary>
    /// Whether the target at offset (x2, y2) from the viewer lies in the cone of half-tangent
    /// <paramref name="z"/> behind the obstacle at offset (x1, y1). A zero offset counts as hidden.
    /// </summary>
    public static bool CantDisplay(int x1, int y1, int x2, int y2, float z)
    {
        if ((x1 == 0 && y1 == 0) || (x2 == 0 && y2 == 0)) return true;
        float k1, k2;
        if (x1 != 0 && x2 != 0)
        {
            k1 = (float)y1 / x1;
            k2 = (float)y2 / x2;
        }
        else
        {
            // A vertical line has no slope: compare inverse slopes instead.
            k1 = (float)x1 / y1;
            k2 = (float)x2 / y2;
        }
        // Checked before the slopes are used: opposite directions share a slope.
        if ((long)x1 * x2 + (long)y1 * y2 <= 0) return false;
        return Angle(k1, k2) < z;
    }
}
