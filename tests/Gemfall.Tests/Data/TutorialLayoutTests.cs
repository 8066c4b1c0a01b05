using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Xunit;

namespace Gemfall.Tests.Data;

/// <summary>
/// The guided tutorials ask for fixed swaps on the first five levels; their boards must make the
/// shape each one teaches. The scripts are switched off here so the swap goes through plain input.
/// </summary>
public class TutorialLayoutTests
{
    [Theory]
    [InlineData(1, 5, 5, Direction.Down, 5, 4, ItemType.Classic)]
    [InlineData(2, 5, 5, Direction.Down, 5, 4, ItemType.Vertical)]
    [InlineData(3, 0, 5, Direction.Right, 1, 5, ItemType.Bomb)]
    [InlineData(3, 7, 4, Direction.Down, 7, 3, ItemType.Bomb)] // the other bomb also clears a line below, and falls into it
    [InlineData(4, 4, 5, Direction.Down, 4, 4, ItemType.Mega)]
    public void The_first_tutorial_swap_makes_its_special(int level, int x, int y, Direction drag, int ax, int ay, ItemType made)
    {
        var (host, gm) = Open(level);
        var moves = gm._Moves;

        host.DragCell(x, y, drag);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Fall), "the swap did not stand");

        Assert.Equal(moves - 1, gm._Moves);
        if (made != ItemType.Classic) Assert.Equal(made, gm._Cells[ax, ay].item?.type);
    }

    [Fact]
    public void The_rocket_and_bomb_of_the_fifth_level_make_the_combination()
    {
        var (host, gm) = Open(5);
        Assert.Equal((ItemType.Bomb, ItemType.Horizontal, ItemType.Bomb),
            (gm._Cells[4, 4].item!.type, gm._Cells[4, 5].item!.type, gm._Cells[4, 6].item!.type));

        host.DragCell(4, 5, Direction.Down);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Fall));

        Assert.Equal(23, gm._Moves);
        Assert.DoesNotContain(gm._Cells.Cast<Cell>(), c => c.x == 4 && c.item is { type: ItemType.Bomb or ItemType.Horizontal } && c.item.state == ItemState.Still && c.y is >= 4 and <= 6);
    }

    private static (HeadlessHost host, GameManager gm) Open(int level)
    {
        var host = new HeadlessHost(seed: level);
        StaticData.SetTuto("0/0/0/0/0");
        var gm = host.LoadLevelNumber(level);
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play), $"level {level} never reached Play");
        return (host, gm);
    }
}
