using Orrin;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace FogOfWar;

/// <summary>
/// The fog grid: one tile per cell of the obstacle map and its sight state, turned into an alpha
/// mask and blurred into the fog texture. An update is <see cref="FreshFog"/>, one
/// <see cref="ComputeFog"/> per viewer and one <see cref="Blur"/>; it allocates nothing.
/// Main thread only.
/// </summary>
public sealed class FOWMap
{
    /// <summary>Fog alpha of unseen tiles and the in-sight mark.</summary>
    public const int BColor = 150;

    /// <summary>R of a tile seen before but not at the last update.</summary>
    public const byte SeenBefore = 255;

    /// <summary>The shader and the archive it comes from.</summary>
    public const string BlurShaderName = "AverageBlur";
    public const string ShaderArchiveName = "shader";

    public readonly List<FOWTile> map = new();
    public int mapWidth;
    public int mapHeight;

    /// <summary>Per tile: R the sight state (0 never seen, 150 in sight, 255 seen before), B the in-sight mark.</summary>
    public Color32[] colorBuffer = Array.Empty<Color32>();

    /// <summary>Per tile: the fog alpha in A; R, G and B stay 0.</summary>
    public Color32[] blurBuffer = Array.Empty<Color32>();

    /// <summary>
    /// Fog alpha of a seen-before tile. 151 is what 150 − 255 leaves on 8 bits, a hair denser than
    /// never seen, and is kept as the default; a scene that wants seen-before areas dimmed sets
    /// a lower value here.
    /// </summary>
    public byte seenAlpha = unchecked((byte)(BColor - SeenBefore));

    /// <summary>The uploaded mask (32-bit, clamped).</summary>
    public Texture2D? texBuffer;

    /// <summary>The blur material ("AverageBlur", "LerpRate" 0.1); none when the shader is not
    /// loaded, and the blit then copies the mask unblurred.</summary>
    public Material? blurMat;

    /// <summary>The blurred fog, a temporary render texture without depth buffer.</summary>
    public RenderTexture? curTexture;

    /// <summary>The texture the fog renderer shows.</summary>
    public RenderTexture? FogTexture => curTexture;

    /// <summary>Builds the grid from an obstacle map indexed [x, y] (1 blocked, 0 free).</summary>
    public void InitMap(int[,] mapData)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        int w = mapData.GetLength(0), h = mapData.GetLength(1);
        if (w <= 0 || h <= 0) throw new ArgumentException($"The obstacle map is {w}×{h}; it needs at least one tile.", nameof(mapData));
        Release();
        map.Clear();
        mapWidth = w;
        mapHeight = h;
        colorBuffer = new Color32[w * h];
        blurBuffer = new Color32[w * h];
        blurMat = CreateBlurMaterial();
        texBuffer = new Texture2D(w, h, "FogMask") { Wrap = WrapMode.Clamp };
        curTexture = RenderTexture.GetTemporary(w, h);
        curTexture.Filter = FilterMode.Bilinear;
        // Clamped, so the plane's edge rows are not blended with the far side's revealed ground.
        curTexture.Wrap = WrapMode.Clamp;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                map.Add(new FOWTile(mapData[x, y], x, y));
                colorBuffer[x + y * w] = new Color32(0, 0, 0, BColor);
            }
        }
    }

    private static Material? CreateBlurMaterial()
    {
        var shader = PackageMgr.GetInstance().GetAssetBundle(ShaderArchiveName)?.LoadAsset<ShaderSource>(BlurShaderName);
        if (shader is null)
        {
            EngineLog.Warning($"Fog: shader \"{BlurShaderName}\" is not in archive \"{ShaderArchiveName}\"; the fog is drawn unblurred.");
            return null;
        }
        var material = new Material(shader);
        material.SetFloat("LerpRate", 0.1f);
        return material;
    }

    public int Index(int x, int y) => InMap(x, y) ? x + y * mapWidth : -1;

    public bool InMap(int x, int y) => FOWTool.InMap(x, y, mapWidth, mapHeight);

    public FOWTile? GetTile(int x, int y)
    {
        int i = Index(x, y);
        return i < 0 ? null : map[i];
    }

    /// <summary>The tile's colour; all zero outside the grid, where writes are ignored.</summary>
    public Color32 this[int x, int y]
    {
        get
        {
            int i = Index(x, y);
            return i < 0 ? default : colorBuffer[i];
        }
        set
        {
            int i = Index(x, y);
            if (i >= 0) colorBuffer[i] = value;
        }
    }

    /// <summary>Tiles that were in sight become seen before.</summary>
    public void FreshFog()
    {
        var buffer = colorBuffer;
        for (int i = 0; i < buffer.Length; i++)
            if (buffer[i].R == BColor) buffer[i].R = SeenBefore;
    }

    /// <summary>Marks every tile within <paramref name="range"/> tiles of the player as in sight.</summary>
    public void ComputeFog(int playerX, int playerY, float range, FowViewerType fowType)
    {
        bool box = fowType == FowViewerType.Box;
        if (!box && fowType != FowViewerType.Circle) return;
        if (!(range >= 0f)) return; // negative or NaN: no offset satisfies -range <= i <= range
        long r2 = TruncatedSquare(range);
        // Offsets run from (int)(-range) to range; only those landing in the grid matter.
        long limit = range >= long.MaxValue / 4 ? long.MaxValue / 4 : (long)range;
        long iFrom = Math.Max(-limit, -(long)playerX), iTo = Math.Min(limit, (long)mapWidth - 1 - playerX);
        long jFrom = Math.Max(-limit, -(long)playerY), jTo = Math.Min(limit, (long)mapHeight - 1 - playerY);
        var buffer = colorBuffer;
        for (long i = iFrom; i <= iTo; i++)
        {
            long ii = i * i;
            for (long j = jFrom; j <= jTo; j++)
            {
                if (!box && ii + j * j > r2) continue;
                // Every tile marked here has R 150, so its B mark follows at once; the order the
                // tiles are marked in (nearest first) cannot change the result.
                ref var c = ref buffer[(playerX + i) + (playerY + j) * mapWidth];
                c.R = BColor;
                c.B = BColor;
            }
        }
    }

    private static long TruncatedSquare(float range)
    {
        float sq = range * range;
        return sq >= 4e18f ? long.MaxValue / 2 : (long)sq;
    }

    /// <summary>Builds the alpha mask, uploads it and blurs it into the fog texture.</summary>
    public void Blur()
    {
        var colors = colorBuffer;
        var mask = blurBuffer;
        byte seen = seenAlpha;
        for (int i = 0; i < colors.Length; i++)
        {
            byte r = colors[i].R;
            mask[i].A = r == SeenBefore ? seen : unchecked((byte)(BColor - r));
        }
        if (texBuffer is null || curTexture is null || curTexture.IsDestroyed) return;
        texBuffer.SetPixels(mask);
        texBuffer.Apply();
        Graphics.Blit(texBuffer, curTexture, blurMat);
    }

    public void Lerp() { }

    /// <summary>Obstacle tiles around (x, y), the centre excluded, nearest first (ties in scan order).</summary>
    public List<FOWTile> GetObstacle(int x, int y, float range)
    {
        var result = new List<FOWTile>();
        if (!(range >= 0f)) return result;
        float limit = (float)(int)range * range;
        long reach = range >= int.MaxValue ? int.MaxValue : (long)range;
        long iFrom = Math.Max(-reach, -(long)x), iTo = Math.Min(reach, (long)mapWidth - 1 - x);
        long jFrom = Math.Max(-reach, -(long)y), jTo = Math.Min(reach, (long)mapHeight - 1 - y);
        for (long i = iFrom; i <= iTo; i++)
        {
            for (long j = jFrom; j <= jTo; j++)
            {
                if (i == 0 && j == 0) continue;
                if ((double)(i * i + j * j) > limit) continue;
                var tile = map[(int)((x + i) + (y + j) * mapWidth)];
                if (tile.type == 1) result.Add(tile);
            }
        }
        result.Sort((a, b) =>
        {
            int d = a.Distance(x, y) - b.Distance(x, y);
            if (d != 0) return d;
            return a.x != b.x ? a.x - b.x : a.y - b.y;
        });
        return result;
    }

    /// <summary>Returns the render target to the engine's pool and frees the mask texture.</summary>
    public void Release()
    {
        if (curTexture is not null && !curTexture.IsDestroyed) RenderTexture.ReleaseTemporary(curTexture);
        curTexture = null;
        if (blurMat is not null) EngineObject.Destroy(blurMat);
        blurMat = null;
        if (texBuffer is not null) EngineObject.Destroy(texBuffer);
        texBuffer = null;
    }
}
