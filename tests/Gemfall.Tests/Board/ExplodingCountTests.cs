/*
 * Starts each kind of timed destruction under an owner node, destroys that owner long before the
 * one-second delay is over, and checks that explodingCount returns to its earlier value.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Board;

/// <summary>A destruction stopped before its end never leaves the board waiting in Match for it.</summary>
public class ExplodingCountTests
{
    [Theory]
    [InlineData("blocker hit")]
    [InlineData("cover hit")]
    [InlineData("ground hit")]
    [InlineData("grass")]
    [InlineData("piece")]
    public void A_timed_destruction_stopped_midway_gives_its_count_back(string kind)
    {
        var host = new HeadlessHost();
        var gm = ResolutionFixture.Open(host, ResolutionFixture.Board().Item(4, 4, ItemType.Box, 3).Cover(5, 5, CoverType.Chain, 2)
            .Ground(3, 3, GroundType.Stone, 2));
        var owner = Engine.root.AddChild("Owner");
        IEnumerator<object?> routine = kind switch
        {
            "blocker hit" => gm.ReducingPowerWithDelay(gm.C(4, 4), 1f),
            "cover hit" => gm.DestroyingCover(gm.C(5, 5), 1f),
            "ground hit" => gm.DestroyingGround(gm.C(3, 3), 1f),
            "grass" => gm.SpreadingGrass(gm.C(2, 2), 1f),
            _ => gm.ExplodingItem(gm.C(1, 1).item!, 1f, gm.C(1, 1).pos),
        };
        var before = gm.explodingCount;
        Scheduler.Start(routine, owner);
        // Start runs the routine up to its first wait at once, so the count is raised before a
        // frame has passed.
        Assert.Equal(before + 1, gm.explodingCount);

        // One frame is far short of the delay, so the count comes back through the stop, not
        // through the routine finishing.
        owner.Destroy();
        host.Step();
        Assert.Equal(before, gm.explodingCount);
    }
}
