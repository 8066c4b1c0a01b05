/*
 * Turns a picture id into one call on a painter. Paint has Split cut up to two trailing numbers
 * off the id, switches on the remaining name and lets guards check the numbers before they reach a
 * painter. An id that matches no name, or whose numbers fail the guard, draws nothing and gives
 * false, so the result tells the caller whether the canvas was painted. The class keeps no state,
 * so a new picture needs only a new case whose name matches what Split leaves over.
 */
using static Gemfall.Desktop.Art.Paints;

namespace Gemfall.Desktop.Art;

/// <summary>Which painter draws which picture id.</summary>
internal static class Painters
{
    /// <summary>Draws the picture; false when no painter knows the id.</summary>
    public static bool Paint(string id, ArtCanvas c)
    {
        // For a number the id lacks, a or b is -1, which the guards below use to reject incomplete
        // ids: "classic" arrives as ("classic", -1, -1) and fails a >= 0. A null id throws inside
        // Split; an empty one matches no case.
        var (kind, a, b) = Split(id);
        switch (kind)
        {
            // The bound of 6 equals the length of Palette.pieces, which the piece painters index
            // without a check of their own. "classic_5" draws the last colour, while "classic_6"
            // matches nothing and returns false instead of throwing. Adding a colour means raising
            // this bound in the other colour cases too.
            case "classic" when a is >= 0 and < 6: PiecePainter.Classic(c, a); return true;
            case "rocket" when a is >= 0 and < 6: PiecePainter.Rocket(c, a); return true;
            case "bomb" when a is >= 0 and < 6: PiecePainter.Bomb(c, a); return true;
            case "countdown" when a is >= 0 and < 6: PiecePainter.Countdown(c, a); return true;
            // Without a guard the numbers are ignored, so "mega_7" paints the same picture as
            // "mega".
            case "mega": PiecePainter.Mega(c); return true;
            case "double_bomb": PiecePainter.DoubleBomb(c); return true;
            case "double_rocket": PiecePainter.DoubleRocket(c); return true;
            case "rocket_bomb": PiecePainter.RocketBomb(c); return true;
            case "mega_mega": PiecePainter.MegaMega(c); return true;
            case "neutral_bomb": PiecePainter.NeutralBomb(c); return true;
            case "neutral_timebomb": PiecePainter.NeutralTimeBomb(c); return true;
            case "neutral_rocket": PiecePainter.NeutralRocket(c); return true;

            // Only the lower end is checked: a bare "box" has a = -1 and is refused, but a large
            // number goes to the painter unchanged. A second number is dropped, so "box_2_1"
            // paints like "box_2".
            case "box" when a >= 0: BlockerPainter.Crate(c, a); return true;
            // The id gives the colour first, while Crate takes it last, hence the swapped
            // arguments: "coloredbox_3_1" calls Crate(c, 1, 3). With one number b stays -1 and the
            // case fails.
            case "coloredbox" when a is >= 0 and < 6 && b >= 0: BlockerPainter.Crate(c, b, a); return true;
            case "metal" when a >= 0: BlockerPainter.Metal(c, a); return true;
            // "target" is no number, so Split leaves this name whole; the picture is the one
            // "metal_1" gives.
            case "metal_target": BlockerPainter.Metal(c, 1); return true;
            case "licorice": BlockerPainter.Licorice(c); return true;
            case "chocolate": BlockerPainter.Chocolate(c); return true;
            case "chocolate_target": BlockerPainter.Chocolate(c, 0.5f, 0.5f, 0.4f); return true;
            case "cookie" when a >= 0: BlockerPainter.Cookie(c, a); return true;
            case "key": BlockerPainter.Key(c); return true;
            case "watch": BlockerPainter.Watch(c); return true;
            case "chest": BlockerPainter.Chest(c); return true;
            case "manuscrit" when a >= 0: BlockerPainter.Manuscrit(c, a); return true;
            case "flower" when a >= 0: BlockerPainter.Flower(c, a); return true;
            case "lantern" when a >= 0: BlockerPainter.Lantern(c, a); return true;
            case "apple": BlockerPainter.Apple(c); return true;
            case "apples" when a >= 0: BlockerPainter.Apples(c, a); return true;

            case "chain" when a >= 0: LayerPainter.Chain(c, a); return true;
            case "ice" when a >= 0: LayerPainter.Ice(c, a); return true;
            case "water": LayerPainter.Water(c); return true;
            case "jelly": LayerPainter.Jelly(c); return true;
            case "stone" when a >= 0: LayerPainter.Stone(c, a); return true;
            case "grass": LayerPainter.Grass(c); return true;

            case "background": BoardPainter.Background(c); return true;
            case "board_back": BoardPainter.BoardBack(c); return true;
            case "cell": BoardPainter.Cell(c); return true;
            case "cell_selected": BoardPainter.Selection(c); return true;
            case "wall": BoardPainter.Wall(c); return true;
            case "wall_indestructible": BoardPainter.IndestructibleWall(c); return true;
            case "exit": BoardPainter.Exit(c); return true;
            case "portal_in": BoardPainter.Portal(c, true); return true;
            case "portal_out": BoardPainter.Portal(c, false); return true;
            case "portal_ring": BoardPainter.PortalRing(c); return true;
            case "belt_straight": BoardPainter.BeltStraight(c); return true;
            case "belt_corner": BoardPainter.BeltCorner(c); return true;
            case "white": BoardPainter.White(c); return true;
            case "editor_arrow": EditorPainter.SpawnArrow(c); return true;
            case "editor_any": EditorPainter.AnyColour(c); return true;
            case "editor_chameleon": EditorPainter.Chameleon(c); return true;

            case "ui_button": InterfacePainter.Button(c, Hex(0xFFC83A), Hex(0xFF7A1A), Hex(0xB8400A)); return true;
            case "ui_button_green": InterfacePainter.Button(c, Hex(0x9AF06A), Hex(0x2EA82A), Hex(0x1A6A1A)); return true;
            case "ui_bar_back": InterfacePainter.BarBack(c); return true;
            case "ui_bar_fill": InterfacePainter.BarFill(c); return true;
            case "ui_panel": InterfacePainter.Panel(c); return true;
            case "ui_topbar": InterfacePainter.TopBar(c); return true;
            case "ui_round": InterfacePainter.Round(c); return true;
            case "ui_star": InterfacePainter.Star(c, true); return true;
            case "ui_star_empty": InterfacePainter.Star(c, false); return true;
            case "ui_tick": InterfacePainter.Tick(c); return true;
            case "lock": InterfacePainter.Lock(c); return true;
            case "coin": InterfacePainter.Coin(c); return true;
            case "coinpack" when a >= 0: InterfacePainter.CoinPack(c, a); return true;
            // Split removes numbers only from the end, so "chest_closed_2" arrives as
            // "chest_closed" with a = 2 and can't be taken for the "chest" case.
            case "chest_closed" when a >= 0: InterfacePainter.ClosedChest(c, a); return true;
            case "bonus_hammer": InterfacePainter.Hammer(c); return true;
            case "bonus_cross_hammer": InterfacePainter.CrossHammer(c); return true;
            case "bonus_magic": InterfacePainter.Magic(c, false); return true;
            case "bonus_magic_reward": InterfacePainter.Magic(c, true); return true;

            case "menu_background": MenuPainter.Background(c); return true;
            case "loading_cover": MenuPainter.LoadingCover(c); return true;
            case "logo": MenuPainter.Logo(c); return true;
            case "ui_spinner": MenuPainter.Spinner(c); return true;
            case "ui_button_gray": MenuPainter.GrayButton(c); return true;
            case "ui_close": MenuPainter.Close(c); return true;
            case "ui_coinbar": MenuPainter.CoinBar(c); return true;
            case "ui_plus": MenuPainter.Plus(c); return true;
            case "ui_music": MenuPainter.Switch(c, music: true, on: true); return true;
            case "ui_music_off": MenuPainter.Switch(c, music: true, on: false); return true;
            case "ui_sound": MenuPainter.Switch(c, music: false, on: true); return true;
            case "ui_sound_off": MenuPainter.Switch(c, music: false, on: false); return true;
            case "ui_settings": MenuPainter.Gear(c); return true;
            case "hat_trick": MenuPainter.HatTrick(c); return true;
            case "ui_video": MenuPainter.Video(c); return true;
            case "ui_sparkle": MenuPainter.Sparkle(c); return true;
            case "ui_slot": PopupPainter.Slot(c); return true;
            case "ui_count": PopupPainter.Count(c); return true;
            case "ui_button_purple": PopupPainter.PurpleButton(c); return true;
            case "ui_cross": PopupPainter.Cross(c); return true;
            case "tuto_window": TutorialPainter.Window(c); return true;
            case "tuto_arrow": TutorialPainter.Arrow(c); return true;
            case "tuto_hand" when a is >= 0 and < 3: TutorialPainter.Hand(c, a); return true;
            case "map_block" when a is >= 0 and < 4: MapPainter.Block(c, a); return true;
            case "map_spot_done": MapPainter.Spot(c, "done"); return true;
            case "map_spot_current": MapPainter.Spot(c, "current"); return true;
            case "map_spot_locked": MapPainter.Spot(c, "locked"); return true;
            // Starts at 1, unlike the level button below, which also accepts 0: "map_stars_0"
            // returns false, but "levelbtn_0" is drawn.
            case "map_stars" when a is >= 1 and <= 3: MapPainter.Stars(c, a); return true;
            case "map_avatar": MapPainter.Avatar(c); return true;
            case "levelbtn" when a is >= 0 and <= 3: MapPainter.LevelButton(c, "done", a); return true;
            case "levelbtn_current": MapPainter.LevelButton(c, "current", 0); return true;
            case "levelbtn_locked": MapPainter.LevelButton(c, "locked", 0); return true;
            case "ui_map": MapPainter.MapIcon(c); return true;
            case "ui_grid": MapPainter.GridIcon(c); return true;
            case "ui_rays": PopupPainter.Rays(c); return true;
        }
        // Reached by unknown names and also by known names whose guard failed, so false can mean a
        // bad number as well as a bad name.
        return false;
    }

    /// <summary>"coloredbox_3_1" → ("coloredbox", 3, 1); ids without numbers keep -1.</summary>
    public static (string kind, int a, int b) Split(string id)
    {
        // Names may contain underscores themselves, so the parts are read from the end and the
        // rest is joined again below.
        var parts = id.Split('_');
        var n = parts.Length;
        // Two numbers must be tried before one, or "coloredbox_3_1" would become ("coloredbox_3",
        // 1, -1). Needing three parts keeps at least one for the name. If only the last part
        // parses, as in "chest_closed_2", the test fails and the next one handles it.
        if (n >= 3 && int.TryParse(parts[n - 1], out var y) && int.TryParse(parts[n - 2], out var x))
            return (string.Join('_', parts, 0, n - 2), x, y);
        // A single number goes to a and b stays -1: "tuto_hand_2" gives ("tuto_hand", 2, -1).
        if (n >= 2 && int.TryParse(parts[n - 1], out var z))
            return (string.Join('_', parts, 0, n - 1), z, -1);
        // No trailing number, so the id itself is the name, underscores included, as with
        // "ui_button_green".
        return (id, -1, -1);
    }
}
