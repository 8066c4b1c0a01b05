/*
 * Checks how rewarded ads are loaded into two slots, played, and turned into exactly one reward
 * value each. Scripts of short steps drive both sides: the native side sends messages, and the
 * game asks for ads through QuillmarManager. Messages take effect at the next frame, so Run steps
 * the host after each step. Rewards are collected by the callback given to PlayRewarded, 1 for a
 * completed ad and 0 for one closed early.
 */
using Gemfall.Services;
using Xunit;

namespace Gemfall.Tests.Services;

public class AdManagerTests : BridgeTest
{
    private readonly List<int> rewards = new();

    /// <summary>Plays a script: L = the native side loads an ad, P = the game plays one, C = completed, X = closed; each step a frame.</summary>
    private void Run(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "L": native.SendRewardedLoaded(); break;
                case "P": QuillmarManager.PlayRewarded(rewards.Add); break;
                case "C": native.SendRewardedCompleted(); break;
                case "X": native.SendRewardedClosed(); break;
                // Both messages are sent before the frame is stepped, so they are handled
                // together; the next case does the same in the opposite order.
                case "CX": native.SendRewardedCompleted(); native.SendRewardedClosed(); break;
                case "XC": native.SendRewardedClosed(); native.SendRewardedCompleted(); break;
                // A mistyped step fails the test instead of being skipped.
                default: throw new ArgumentException(step);
            }
            host.Step();
        }
    }

    /// <summary>
    /// A third load changes nothing when both slots are full. Playing empties the first slot before
    /// the second: "L L P" leaves only slot 2, and another play after completion empties that too.
    /// Playing with nothing loaded still counts as playing.
    /// </summary>
    [Theory]
    [InlineData("", false, false, false)]
    [InlineData("L", true, false, false)]
    [InlineData("L L", true, true, false)]
    [InlineData("L L L", true, true, false)]
    [InlineData("L L P", false, true, true)]
    [InlineData("L L P C P", false, false, true)]
    [InlineData("L P L", true, false, true)]
    [InlineData("L P C", false, false, false)]
    [InlineData("P", false, false, true)]
    public void Slots_fill_and_empty_in_order(string script, bool slot1, bool slot2, bool playing)
    {
        Run(script);
        Assert.Equal((slot1, slot2, playing), (Ads.rewardedLoaded1, Ads.rewardedLoaded2, Ads.rewardedPlaying));
        Assert.Equal(slot1 || slot2, QuillmarManager.RewardedAvailable());
        Assert.Equal(playing, QuillmarManager.RewardedPlaying());
        Assert.Equal(playing, Ads.RewardedIsPlaying());
    }

    /// <summary>
    /// Completed then closed gives 1, closed then completed gives 0, and later messages for the
    /// same ad add nothing. End messages with no ad playing give no reward, and an ad still running
    /// has given none yet.
    /// </summary>
    [Theory]
    [InlineData("L P C", new[] { 1 })]
    [InlineData("L P X", new[] { 0 })]
    [InlineData("L P CX", new[] { 1 })]
    [InlineData("L P XC", new[] { 0 })]
    [InlineData("L P C X C", new[] { 1 })]
    [InlineData("L C X", new int[0])]
    [InlineData("L P", new int[0])]
    [InlineData("L L P C P X", new[] { 1, 0 })]
    public void The_first_end_message_of_an_ad_decides_its_reward(string script, int[] expected)
    {
        Run(script);
        Assert.Equal(expected, rewards);
    }

    [Fact]
    public void A_message_from_the_native_side_arrives_at_the_next_frame()
    {
        native.SendRewardedLoaded();
        Assert.False(QuillmarManager.RewardedAvailable());
        host.Step();
        Assert.True(QuillmarManager.RewardedAvailable());
    }

    [Fact]
    public void A_reward_callback_that_plays_the_next_ad_keeps_that_one_playing()
    {
        Run("L L");
        // The second ad starts inside the first one's reward callback. The first ad's playing
        // state must therefore be cleared before the callback runs; clearing it afterwards would
        // wipe out the new ad's state.
        QuillmarManager.PlayRewarded(first =>
        {
            rewards.Add(first);
            QuillmarManager.PlayRewarded(rewards.Add);
        });
        Run("C");
        Assert.True(QuillmarManager.RewardedPlaying());
        Run("C");
        Assert.Equal([1, 1], rewards);
        // Two native show calls confirm that the nested request really started a second ad.
        Assert.Equal(2, native.Count("ShowRewarded"));
    }
}
