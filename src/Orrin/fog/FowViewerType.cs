namespace FogOfWar;

/// <summary>Shape of the area a viewer reveals.</summary>
public enum FowViewerType
{
    Circle = 0,
    Box = 1,
}
