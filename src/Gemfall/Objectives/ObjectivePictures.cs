/*
 * Looks up the sprite for an objective in four separate switches, one each for covers, grounds,
 * combos and items. It keeps no state: the names come from the SpriteManager passed in, so a
 * changed sprite there shows at the next call.
 */
using Gemfall.Data;
using Gemfall.Meta;

namespace Gemfall.Objectives;

/// <summary>
/// The picture each kind of objective shows, wherever it is shown (the board's row, the pre-level and lose popups).
/// Null for a kind no table lists: the caller keeps the previous entry's picture.
/// </summary>
public static class ObjectivePictures
{
    /// <summary>
    /// Kinds with several sprites use one fixed entry, here chain 0 and ice 1, so the ice list
    /// needs at least two entries or the lookup throws.
    /// </summary>
    public static string? Cover(SpriteManager sm, CoverType type) => type switch
    {
        CoverType.Chain => sm.chainSprites[0],
        CoverType.Ice => sm.iceSprites[1],
        CoverType.Jelly => sm.jellySprite,
        CoverType.Water => sm.waterSprite,
        _ => null,
    };

    public static string? Ground(SpriteManager sm, GroundType type) => type switch
    {
        GroundType.Grass => sm.grassSprite,
        GroundType.Stone => sm.stoneSprites[1],
        _ => null,
    };

    /// <summary>
    /// The sprite shows the pair of pieces combined, not the match's name: Cross gives
    /// doubleRocketSprite and MegaCross gives rocketBombSprite.
    /// </summary>
    public static string? Combo(SpriteManager sm, Match match) => match switch
    {
        Match.Bomb => sm.doubleBombSprite,
        Match.Cross => sm.doubleRocketSprite,
        Match.MegaCross => sm.rocketBombSprite,
        Match.Mega => sm.megaMegaSprite,
        _ => null,
    };

    /// <summary>
    /// Lantern and Manuscrit use entry 1 of their lists, while Box, Cookie and Flower use entry 0.
    /// </summary>
    public static string? Item(SpriteManager sm, ItemType type) => type switch
    {
        ItemType.Apples => sm.appleSprite,
        ItemType.Bomb => sm.neutralBombSprite,
        ItemType.Box => sm.boxSprites[0],
        ItemType.Chocolate => sm.chocolateTargetSprite,
        ItemType.Cookie => sm.cookieSprites[0],
        ItemType.CountdownBomb => sm.neutralTimeBombSprite,
        ItemType.Flower => sm.flowerSprites[0],
        ItemType.Horizontal => sm.neutralRocketSprite,
        ItemType.Key => sm.keySprite,
        ItemType.Lantern => sm.lanternSprites[1],
        ItemType.Licorice => sm.licoriceSprite,
        ItemType.Manuscrit => sm.manuscritSprites[1],
        ItemType.Mega => sm.megaSprite,
        ItemType.Metal => sm.metalTargetSprite,
        ItemType.Watch => sm.watchSprite,
        _ => null,
    };
}
