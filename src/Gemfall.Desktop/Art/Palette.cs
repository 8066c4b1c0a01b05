/*
 * Holds the art's fixed colours as opaque vectors, built once by Hex when the class is
 * initialised. The painters pick a piece colour by index and derive highlights, rims and
 * translucent tones from it through Paints.
 */
using System.Numerics;
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>The six piece colours (index = game colour) and the shared tones of the art.</summary>
internal static class Palette
{
    public readonly record struct PieceColour(string name, Vector4 base_, Vector4 light, Vector4 dark);

    /// <summary>
    /// The order is part of the contract: the same index selects the gem's cut and emblem in
    /// GemShapes, and PiecePainter names entries by number, such as 0 for red and 4 for blue.
    /// Reordering changes those pictures.
    /// </summary>
    public static readonly PieceColour[] pieces =
    {
        new("red", Hex(0xE8263A), Hex(0xFF8A8A), Hex(0x7A0718)),
        new("green", Hex(0x25B84A), Hex(0x9CF29B), Hex(0x0B5A22)),
        new("orange", Hex(0xFF8A1C), Hex(0xFFD08A), Hex(0x93380A)),
        new("purple", Hex(0x9B3FD8), Hex(0xE0A8FF), Hex(0x45136F)),
        new("blue", Hex(0x1E8BF0), Hex(0x9AD6FF), Hex(0x0A3479)),
        new("yellow", Hex(0xFFD21F), Hex(0xFFF6A8), Hex(0xA9700A)),
    };

    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Ink = Hex(0x1B1030);
    public static readonly Vector4 Wood = Hex(0xC68642);
    public static readonly Vector4 WoodLight = Hex(0xE8B070);
    public static readonly Vector4 WoodDark = Hex(0x6E3F17);
    public static readonly Vector4 Steel = Hex(0x9AA6B5);
    public static readonly Vector4 SteelLight = Hex(0xE4EAF2);
    public static readonly Vector4 SteelDark = Hex(0x4A5462);
    public static readonly Vector4 Gold = Hex(0xFFC83A);
    public static readonly Vector4 GoldLight = Hex(0xFFF1A6);
    public static readonly Vector4 GoldDark = Hex(0xA8650A);
    public static readonly Vector4 BackTop = Hex(0x5B3FA8);
    public static readonly Vector4 BackBottom = Hex(0x2A7FC4);
}
