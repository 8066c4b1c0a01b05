/*
 * Plays the three bonuses through simulated input on a headless board. Board puts a player record
 * into the static SaveManager and then loads a board, a tap on a named node arms a bonus, and
 * TapCell aims it at a cell. A bonus that is accepted starts a turn, so the tests run frames until
 * the state is Play again before they look at the board. Results are read from the game manager,
 * the static BonusManager instance and the stored preferences.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Objectives;
using Gemfall.Runtime;
using Gemfall.Tests.Board;
using Xunit;
using State = Gemfall.Board.GameManager.GameState;

namespace Gemfall.Tests.Objectives;

/// <summary>The hammer, the cross hammer and the magic wand: arming, cancelling, buying, and what each does to the board.</summary>
public class BonusTests
{
    /// <summary>
    /// The player record is set before the board loads, so the bonus labels already show its stock
    /// when this returns. The default player has level 50, three of each bonus and no coins, which
    /// lets a test spend a bonus without going through the shop.
    /// </summary>
    private static (HeadlessHost host, GameManager gm) Board(StripedBoard board, PlayerData? player = null)
    {
        var host = new HeadlessHost(store: new MemoryPreferenceStore());
        SaveManager.playerData = player ?? new PlayerData { level = 50, bonus1 = 3, bonus2 = 3, bonus3 = 3, coins = 0 };
        var gm = board.Load(host);
        return (host, gm);
    }

    /// <summary>
    /// No frame is stepped here between press and release, so a test can check what the tap did
    /// before it runs any frames itself.
    /// </summary>
    private static void TapCell(HeadlessHost host, int x, int y)
    {
        host.PressCell(x, y);
        host.Release();
    }

    /// <summary>
    /// Parses the record back out of the preferences, so an assertion on it proves that the change
    /// was written and not just made in memory.
    /// </summary>
    private static PlayerData Saved() => JsonRecord.FromJson<PlayerData>(Prefs.GetString(SaveManager.PlayerDataKey));

    /// <summary>
    /// Looked up on each use, so it follows the board loaded last. A board must be loaded first.
    /// </summary>
    private static BonusManager Bonuses => BonusManager.instance!;

    [Fact]
    public void A_bonus_button_arms_its_bonus_and_any_button_cancels_it_without_spending()
    {
        var (host, gm) = Board(new StripedBoard("22.2"));
        Assert.Equal(["3", "3", "3"], Bonuses.bonusTxts.Select(t => t.text));
        host.TapNode("Bonus2");
        Assert.True(gm._Bonusing);
        // Ids count from zero while node and save names count from one: Bonus2 has id 1, its stock
        // is bonus2 and its use counter is bonus_used[1].
        Assert.Equal(1, Bonuses.bonusId);
        Assert.Equal(Bonuses.crossHammerLoc, Bonuses.bonusTitle.text);
        Assert.True(Bonuses.bonusTitle.visible);
        // the objectives stay, the rest of the top bar and the other buttons go
        Assert.True(gm.TargetManager.targetContainer.visible);
        Assert.False(host.FindNode("PauseButton")!.visible);
        // The armed button is the one left visible, so tapping it again is the way to cancel.
        Assert.Equal([false, true, false], Bonuses.bonusBtnTrans.Select(b => b.visible));

        host.TapNode("Bonus2");
        Assert.False(gm._Bonusing);
        Assert.False(Bonuses.bonusTitle.visible);
        Assert.True(host.FindNode("PauseButton")!.visible);
        Assert.Equal([true, true, true], Bonuses.bonusBtnTrans.Select(b => b.visible));
        Assert.Equal((3, 0), (SaveManager.playerData!.bonus2, gm.analyticsData.bonus_used[1]));

        // while a turn resolves, a button does nothing
        host.DragCell(2, 0, Direction.Right);
        // The drag has to take the board out of Play, or the refusal checked below would prove
        // nothing.
        Assert.NotEqual(State.Play, gm._State);
        Bonuses.UseBonus(0);
        Assert.False(gm._Bonusing);
    }

    [Fact]
    public void The_hammer_on_a_key_is_refused_and_stays_armed_then_hits_a_box_once_and_saves_the_stock()
    {
        var (host, gm) = Board(new StripedBoard("22.2").Piece(4, 4, ItemType.Key).Piece(6, 2, ItemType.Box));
        host.TapNode("Bonus1");
        TapCell(host, 4, 4);
        // A few frames pass so that a late reaction to the refused tap would show up in the checks
        // below.
        host.Step(3);
        Assert.True(gm._Bonusing);
        Assert.Equal(State.Play, gm._State);
        Assert.Equal(ItemType.Key, gm._Cells[4, 4].item!.type);
        Assert.Equal(3, SaveManager.playerData!.bonus1);

        TapCell(host, 6, 2);
        // The accepted tap takes effect before any frame is stepped here: the bonus is disarmed,
        // the turn starts, and the stock drops from 3 to 2 both in memory and in the saved record.
        Assert.False(gm._Bonusing);
        Assert.Equal(State.Match, gm._State);
        Assert.Equal((2, 2), (SaveManager.playerData.bonus1, Saved().bonus1));
        Assert.Equal(1, gm.analyticsData.bonus_used[0]);
        Assert.Equal("2", Bonuses.bonusTxts[0].text);
        Assert.NotNull(host.FindNode("BonusAnimation"));
        // The limit of 300 makes a board that never settles fail the assertion instead of hanging
        // the test.
        Assert.True(host.RunUntil(() => gm._State == State.Play, 300));
        // a box of one hit point is gone; no move was spent
        Assert.NotEqual(ItemType.Box, gm._Cells[6, 2].item!.type);
        Assert.Equal(20, gm._Moves);
        host.RunSeconds(1);
        Assert.Null(host.FindNode("BonusAnimation"));
    }

    [Fact]
    public void The_hammer_on_a_chained_piece_breaks_the_chain_only()
    {
        var board = new StripedBoard("22.2");
        board.builder.Cover(5, 5, CoverType.Chain, 1);
        var (host, gm) = Board(board);
        // The reference is taken before the hit, so the Same check at the end tells the surviving
        // piece from a new one that merely looks alike.
        var piece = gm._Cells[5, 5].item!;
        host.TapNode("Bonus1");
        TapCell(host, 5, 5);
        Assert.True(host.RunUntil(() => gm._State == State.Play, 300));
        Assert.Null(gm._Cells[5, 5].cover);
        Assert.Same(piece, gm._Cells[5, 5].item);
    }

    [Fact]
    public void The_cross_hammer_on_a_key_fires_its_row_and_column_and_leaves_the_key()
    {
        // boxes at the ends of the key's row and column show where the rockets went
        var (host, gm) = Board(new StripedBoard("22.2").Piece(4, 4, ItemType.Key).Piece(0, 4, ItemType.Box).Piece(4, 8, ItemType.Box));
        host.TapNode("Bonus2");
        TapCell(host, 4, 4);
        Assert.Equal(State.Match, gm._State);
        Assert.True(host.RunUntil(() => gm._State == State.Play, 300));
        // The key is searched for on the whole board because the cleared cells below it can let it
        // fall away from (4, 4).
        Assert.Single(gm._Cells.Cast<Cell>(), c => c.item is { type: ItemType.Key });
        Assert.DoesNotContain(gm._Cells.Cast<Cell>(), c => c.item is { type: ItemType.Box });
        Assert.Equal(2, SaveManager.playerData!.bonus2);
        Assert.Equal(1, gm.analyticsData.bonus_used[1]);
    }

    [Fact]
    public void The_magic_wand_on_a_rocket_clears_its_colour_and_fires_the_other_rockets_of_it_but_not_the_tapped_one()
    {
        // Four cells get colour value 1, two rockets and two plain pieces, so the wand has both
        // kinds to handle.
        var board = new StripedBoard("22.2")
            .Piece(1, 2, ItemType.Horizontal, 1).Piece(6, 6, ItemType.Vertical, 1)
            .Piece(3, 4, ItemType.Classic, 1).Piece(7, 1, ItemType.Classic, 1);
        var (host, gm) = Board(board);
        var effects = gm.effectsManager.requests;
        var colour = StripedBoard.Colour(1);
        // The cells are collected before the wand runs, while their pieces still have the colour.
        // The count of 4 also proves that the striped background adds no further piece of it.
        var targets = gm._Cells.Cast<Cell>().Where(c => gm.HasSameColor(c.x, c.y, colour)).ToList();
        Assert.Equal(4, targets.Count);
        // Empties the recorded effect requests so that those counted below come from the wand.
        effects.Clear();

        host.TapNode("Bonus3");
        TapCell(host, 1, 2);
        // One lightning is requested per target, the tapped cell included, which makes 4. They are
        // already there right after the tap.
        Assert.Equal(4, effects.Count(r => r.kind == "LightningFromTo" && r.time == 0.7f));
        Assert.True(host.RunUntil(() => gm._State == State.Play, 300));
        // every piece of the colour went, the tapped one included
        Assert.All(targets, c => Assert.Contains(effects, r => r.kind == "MatchParticlesAt" && r.pos == c.pos && r.color == colour));
        // Effects are matched by cell position, since the rockets themselves are gone by now. The
        // cell at (6, 6) must have shone and the tapped cell at (1, 2) must not.
        Assert.Contains(effects, r => r.kind == "RocketShineAt" && r.pos == gm._Cells[6, 6].pos);
        Assert.DoesNotContain(effects, r => r.kind == "RocketShineAt" && r.pos == gm._Cells[1, 2].pos);
        Assert.Equal(2, SaveManager.playerData!.bonus3);
    }

    [Fact]
    public void The_magic_wand_is_refused_on_a_blocker_and_stays_armed()
    {
        // The hammer accepts a box on this same cell, so the refusal here belongs to the wand.
        var (host, gm) = Board(new StripedBoard("22.2").Piece(6, 2, ItemType.Box));
        host.TapNode("Bonus3");
        TapCell(host, 6, 2);
        Assert.True(gm._Bonusing);
        Assert.Equal((State.Play, 3), (gm._State, SaveManager.playerData!.bonus3));
    }

    [Fact]
    public void An_empty_bonus_opens_the_shop_buying_arms_it_and_closing_leaves_the_board_playable()
    {
        // With a stock of 0 the label shows a plus sign in place of a number, and a tap opens the
        // shop instead of arming.
        var (host, gm) = Board(new StripedBoard("22.2"), new PlayerData { level = 50, bonus1 = 0, coins = 100 });
        Assert.Equal("+", Bonuses.bonusTxts[0].text);
        Assert.True(Bonuses.bonusTxts[0].bold);
        host.TapNode("Bonus1");
        var shop = Assert.IsType<BuyItemPopup>(Popup.OpenPopups()[0]);
        Assert.Equal(0, shop.bonusId);
        Assert.Equal(State.Pause, gm._State);
        host.RunSeconds(0.6f);
        host.TapNode(BuyItemPopup.BuyName);
        Assert.Equal(State.Play, gm._State);
        Assert.True(gm._Bonusing);
        // One purchase turns 100 coins into three hammers. The stock is still 3 although the bonus
        // is armed, because it is spent on use.
        Assert.Equal((3, 0), (Saved().bonus1, Saved().coins));
        Assert.Equal("3", Bonuses.bonusTxts[0].text);

        host.TapNode("Bonus1"); // cancel
        // The stock is changed behind the manager's back, so SetBonusAmount has to be called for
        // it to take notice.
        SaveManager.playerData!.bonus2 = 0;
        Bonuses.SetBonusAmount();
        host.TapNode("Bonus2");
        host.RunSeconds(0.6f);
        host.TapNode(BuyItemPopup.CloseName);
        Assert.Empty(Popup.OpenPopups());
        Assert.Equal((State.Play, false, 0), (gm._State, gm._Bonusing, SaveManager.playerData.bonus2));
        // A drag that starts a turn proves that closing the shop gave input back to the board.
        host.DragCell(2, 0, Direction.Right);
        Assert.NotEqual(State.Play, gm._State);
    }

    [Fact]
    public void Below_the_bonus_level_the_buttons_are_hidden()
    {
        // The stock is 3, so the level and not an empty stock is what hides the buttons.
        var (host, _) = Board(new StripedBoard("22.2"), new PlayerData { level = 1, bonus1 = 3 });
        Assert.All(Bonuses.bonusBtnTrans, b => Assert.False(b.visible));
        // Calls the manager directly, past the hidden button, to show that it checks the level
        // itself.
        Bonuses.UseBonus(0);
        Assert.False(host.Board._Bonusing);
    }
}
