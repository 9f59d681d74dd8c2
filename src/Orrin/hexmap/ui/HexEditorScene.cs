using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>The parts of an editable map scene.</summary>
public sealed record HexEditorScene(HexGrid Grid, HexMapCamera CameraRig, Camera Camera, HexMapGenerator Generator,
    HexMapEditor Editor, HexGameUI GameUI, HexEditorPanels Panels);
