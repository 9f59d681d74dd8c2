using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.HexMap.Tests.UI;

/// <summary>
/// The editor scene on a landscape screen, the map camera looking straight down so a cell's
/// centre on screen is where the pointer picks it, and helpers that drive it by injected input.
/// </summary>
public abstract class EditorTest : HexMapTest
{
    protected readonly HexEditorScene Scene;
    protected readonly string MapFolder;

    protected EditorTest(int x = 20, int z = 15, bool wrapping = false) : base(width: 1920, height: 1080)
    {
        MapFolder = Path.Combine(TempRoot, "maps");
        Settings.Current = new Settings().With(Settings.DataDirDef, MapFolder);
        Scene = HexEditorSetup.Build(x, z, wrapping);
        Engine.RunFrame();
        LookDownAt(Grid.GetCell(x / 2, z / 2));
    }

    protected HexGrid Grid => Scene.Grid;
    protected HexMapEditor Editor => Scene.Editor;
    protected HexEditorPanels Panels => Scene.Panels;
    protected InputInjector Inject => Engine.Input.Injector;

    /// <summary>Puts the map camera straight above a cell, close enough that neighbouring cells lie far apart on screen.</summary>
    protected void LookDownAt(HexCell cell)
    {
        var rig = Scene.CameraRig;
        rig.Transform.LocalPosition = new Vector3(cell.Position.X, 0f, cell.Position.Z);
        rig.Transform.LocalRotation = Quaternion.Identity;
        rig.Swivel!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * MathUtil.Deg2Rad);
        rig.Stick!.LocalPosition = new Vector3(0f, 0f, -200f);
        Engine.RunFrame();
    }

    protected Vector2 ScreenOf(HexCell cell)
    {
        Vector3 p = Scene.Camera.WorldToScreenPoint(cell.Transform.Position with { Y = 0f });
        return new Vector2(p.X, p.Y);
    }

    protected Vector2 ScreenOf(SceneComponent widget)
    {
        var r = UiFactory.RectOf(widget).ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Clicks a widget with the pointer (one frame for the press and release, one for the click to land).</summary>
    protected void Click(SceneComponent widget)
    {
        Inject.Click(ScreenOf(widget));
        Engine.RunFrame();
        Engine.RunFrame();
    }

    /// <summary>Clicks a slider where its value is <paramref name="value"/> (whole numbers from 0 to its maximum).</summary>
    protected void SetSlider(UISlider slider, float value)
    {
        var r = slider.Rect.ScreenRect;
        Inject.Click(new Vector2(r.X + r.Width * value / slider.MaxValue, r.Y + r.Height / 2));
        Engine.RunFrame();
        Engine.RunFrame();
        Assert.Equal(value, slider.Value);
    }

    /// <summary>Press on the first cell, move through the others one frame each, release on the last.</summary>
    protected void Drag(params HexCell[] path)
    {
        Inject.MovePointer(ScreenOf(path[0]));
        Inject.PressButton(0);
        Engine.RunFrame();
        for (int i = 1; i < path.Length; i++)
        {
            Inject.MovePointer(ScreenOf(path[i]));
            Engine.RunFrame();
        }
        Inject.ReleaseButton(0);
        Engine.RunFrame();
    }

    protected void ClickCell(HexCell cell, int button = 0, KeyCode modifier = KeyCode.None)
    {
        if (modifier != KeyCode.None) Inject.PressKey(modifier);
        Inject.Click(ScreenOf(cell), button);
        if (modifier != KeyCode.None) Inject.ReleaseKey(modifier);
        Engine.RunFrame();
        Engine.RunFrame();
    }

    protected void Shortcut(KeyCode key, bool shift = false)
    {
        Inject.PressKey(KeyCode.LeftControl);
        if (shift) Inject.PressKey(KeyCode.LeftShift);
        Inject.TapKey(key);
        if (shift) Inject.ReleaseKey(KeyCode.LeftShift);
        Inject.ReleaseKey(KeyCode.LeftControl);
        Engine.RunFrame();
        Engine.RunFrame();
    }

    /// <summary>The whole map as its file bytes: every stored cell field, the wrapping flag and the units.</summary>
    protected byte[] MapBytes()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true)) Grid.Save(writer);
        return stream.ToArray();
    }

    protected IEnumerable<HexCell> AllCells => Enumerable.Range(0, Grid.CellCount).Select(i => Grid.GetCell(i));

    protected HexCell Neighbor(HexCell cell, HexDirection d) => cell.GetNeighbor(d)!;
}
