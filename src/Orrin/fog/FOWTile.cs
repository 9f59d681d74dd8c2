namespace FogOfWar;

/// <summary>One tile of the fog grid: its obstacle type (1 blocked, 0 free) and position.</summary>
public sealed class FOWTile
{
    public int type;
    public int x;
    public int y;

    public FOWTile(int type, int x, int y)
    {
        this.type = type;
        this.x = x;
        this.y = y;
    }

    /// <summary>Squared distance to (ox, oy).</summary>
    public int Distance(int ox, int oy) => (ox - x) * (ox - x) + (oy - y) * (oy - y);

    /// <summary>Whether this tile is hidden behind <paramref name="ob"/> as seen from the player.
    /// The cone an obstacle casts narrows with its distance.</summary>
    public bool CantDisplay(FOWTile ob, int playerX, int playerY)
    {
        int d2 = (playerX - ob.x) * (playerX - ob.x) + (playerY - ob.y) * (playerY - ob.y);
        float z = 3.1415927f / (float)(d2 / 1.2 + 6);
        return FOWTool.CantDisplay(ob.x - playerX, ob.y - playerY, x - playerX, y - playerY, z);
    }

    /// <summary>The tiles after this one in <paramref name="tiles"/> (all of them when it is not
    /// listed) that this tile hides from (px, py), in list order.</summary>
    public List<FOWTile> RayCast(int px, int py, List<FOWTile> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        var result = new List<FOWTile>();
        for (int i = tiles.IndexOf(this) + 1; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t is not null && t.CantDisplay(this, px, py)) result.Add(t);
        }
        return result;
    }

    public override string ToString() => $"FOWTile({x}, {y}, type {type})";
}
