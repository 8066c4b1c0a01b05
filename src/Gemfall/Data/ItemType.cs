/*
 * Numbers the kinds of piece that a level's 'items' list holds; the walk in LevelLayout rejects
 * undefined numbers and refuses UsedCombo and SuperMega as placed pieces.
 */
namespace Gemfall.Data;

/// <summary>Kinds of piece; stored as their integers.</summary>
public enum ItemType
{
    None = 0,
    Classic = 1,
    UsedCombo = 2,
    Horizontal = 3,
    Vertical = 4,
    Bomb = 5,
    Mega = 6,
    SuperMega = 7,
    Chocolate = 8,
    Box = 9,
    ColoredBox = 10,
    Metal = 11,
    Licorice = 12,
    Apples = 13,
    Manuscrit = 14,
    Key = 15,
    Watch = 16,
    Chest = 17,
    CountdownBomb = 18,
    Flower = 19,
    Cookie = 20,
    Lantern = 21,
    Chameleon = 22,
}
