namespace Gemfall.Data;

/// <summary>Markers on a cell: exits, portals and belts.</summary>
public enum PathType
{
    None = 0,
    Exit = 1,
    PortalIn = 2,
    PortalOut = 3,
    Belt = 4,
}
