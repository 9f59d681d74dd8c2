using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// One texel per cell for the map shaders: R visibility, G exploration, B fade marker or map
/// data, A terrain type. Visibility and exploration fade over time; the component only runs its
/// late-phase work while something changed or is fading.
/// </summary>
public sealed class HexCellShaderData : SceneComponent
{
    public const string CellDataProperty = "_HexCellData";
    public const string CellDataTexelSizeProperty = "_HexCellData_TexelSize";
    private const float transitionSpeed = 255f;

    private Texture2D? cellTexture;
    private Color32[]? cellTextureData;
    private readonly List<HexCell> transitioningCells = new();
    private bool needsVisibilityReset;

    public HexGrid? Grid { get; set; }

    /// <summary>Apply visibility and exploration at once, without fades (used while loading a map).</summary>
    public bool ImmediateMode { get; set; }

    public Texture2D? Texture => cellTexture;

    internal Color32 GetTexel(int cellIndex) => cellTextureData![cellIndex];
    internal int TransitioningCount => transitioningCells.Count;
    internal bool NeedsVisibilityReset => needsVisibilityReset;

    public void Initialize(int x, int z)
    {
        if (cellTexture != null)
        {
            cellTexture!.Resize(x, z);
        }
        else
        {
            cellTexture = new Texture2D(x, z, "Hex Cell Data")
            {
                Filter = FilterMode.Point,
                WrapU = WrapMode.Repeat,
                WrapV = WrapMode.Clamp,
            };
            ShaderGlobals.SetTexture(CellDataProperty, cellTexture);
        }
        // Reciprocals first, then sizes: a 20 by 10 map gives (0.05, 0.1, 20, 10).
        ShaderGlobals.SetVector(CellDataTexelSizeProperty, new Vector4(1f / x, 1f / z, x, z));

        // Only the total length matters for reuse, so going from 20 by 10 to 10 by 20 keeps the
        // array and clears it.
        if (cellTextureData is null || cellTextureData.Length != x * z) cellTextureData = new Color32[x * z];
        else Array.Clear(cellTextureData);

        // Cells queued before the resize could index outside the new array.
        transitioningCells.Clear();
        Enabled = true;
    }

    public void RefreshTerrain(HexCell cell)
    {
        ChangeCount++;
        cellTextureData![cell.Index].A = (byte)cell.TerrainTypeIndex;
        Enabled = true;
    }

    /// <summary>Terrain and visibility changes asked for so far (a picture of the map is out of date when it moved).</summary>
    internal int ChangeCount { get; private set; }

    public void RefreshVisibility(HexCell cell)
    {
        ChangeCount++;
        int index = cell.Index;
        if (ImmediateMode)
        {
            cellTextureData![index].R = cell.IsVisible ? (byte)255 : (byte)0;
            cellTextureData[index].G = cell.IsExplored ? (byte)255 : (byte)0;
        }
        else if (cellTextureData![index].B != 255)
        {
            // B = 255 marks a queued cell, so a cell is never queued twice.
            cellTextureData[index].B = 255;
            transitioningCells.Add(cell);
        }
        Enabled = true;
    }

    public void SetMapData(HexCell cell, float data)
    {
        // Scaled to 0 to 254, so map data never writes the queue marker 255; 0.5 becomes 127.
        cellTextureData![cell.Index].B = data < 0f ? (byte)0 : data < 1f ? (byte)(data * 254f) : (byte)254;
        Enabled = true;
    }

    /// <summary>A cell's view elevation changed: sight lines over it did too.</summary>
    public void ViewElevationChanged()
    {
        needsVisibilityReset = true;
        Enabled = true;
    }

    protected override void LateUpdate()
    {
        // Done before the fade loop, so that cells the reset queues start fading in this same
        // pass.
        if (needsVisibilityReset)
        {
            needsVisibilityReset = false;
            Grid?.ResetVisibility();
        }

        // A Delta of 0.02 gives a step of 5. Very short frames truncate to 0, which would stall
        // the fade, hence the minimum of 1.
        int delta = (int)(FrameTime.Delta * transitionSpeed);
        if (delta == 0) delta = 1;
        for (int i = 0; i < transitioningCells.Count; i++)
        {
            if (!UpdateCellData(transitioningCells[i], delta))
            {
                int last = transitioningCells.Count - 1;
                // Removes by moving the last entry into the gap, as order is irrelevant here.
                // Stepping i back makes the loop visit the moved cell too.
                transitioningCells[i--] = transitioningCells[last];
                transitioningCells.RemoveAt(last);
            }
        }

        if (cellTexture is not null && cellTextureData is not null)
        {
            cellTexture.SetPixels(cellTextureData);
            cellTexture.Apply();
        }
        Enabled = transitioningCells.Count > 0;
    }

    private bool UpdateCellData(HexCell cell, int delta)
    {
        int index = cell.Index;
        Color32 data = cellTextureData![index];
        bool stillUpdating = false;

        // Exploration only rises here; unlike visibility it has no fade back to 0.
        if (cell.IsExplored && data.G < 255)
        {
            stillUpdating = true;
            data.G = (byte)Math.Min(data.G + delta, 255);
        }

        if (cell.IsVisible)
        {
            if (data.R < 255)
            {
                stillUpdating = true;
                data.R = (byte)Math.Min(data.R + delta, 255);
            }
        }
        else if (data.R > 0)
        {
            stillUpdating = true;
            data.R = (byte)Math.Max(data.R - delta, 0);
        }

        // Reaching the target still counts as updating: R at 253 with a step of 5 becomes 255 and
        // returns true. The next pass finds no change, clears the marker and lets the cell be
        // queued again.
        if (!stillUpdating) data.B = 0;
        cellTextureData[index] = data;
        return stillUpdating;
    }
}
