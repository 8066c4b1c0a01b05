using System.Numerics;

namespace Gemfall.Meta;

/// <summary>
/// Where the level spots sit on each of the four map layouts, in the map artwork's own pixels
/// (512 by 926, origin at the bottom left, y up). The path leaves the top of one layout where the
/// next one's first spot picks it up, so the blocks join into one winding road; the artwork is drawn
/// around these same points.
/// </summary>
public static class MapLayouts
{
    public const int Count = 4;
    public const int SpotsPerLayout = 8;
    public const float ArtWidth = 512, ArtHeight = 926;

    private static readonly float[] xy =
    {
        // meadow
        256, 62, 378, 170, 414, 296, 296, 404, 150, 520, 112, 646, 226, 752, 346, 866,
        // coast
        388, 70, 268, 172, 126, 282, 132, 414, 270, 514, 404, 628, 384, 758, 250, 860,
        // autumn hills
        138, 66, 118, 188, 240, 292, 382, 390, 402, 520, 276, 626, 134, 736, 196, 866,
        // snow peaks
        320, 64, 404, 180, 336, 306, 184, 392, 110, 510, 206, 630, 360, 730, 318, 862,
    };

    /// <summary>Spot <paramref name="j"/> (0-based) of layout <paramref name="layout"/>, in artwork pixels.</summary>
    public static Vector2 Spot(int layout, int j)
    {
        var i = 2 * (layout * SpotsPerLayout + j);
        return new Vector2(xy[i], xy[i + 1]);
    }
}
