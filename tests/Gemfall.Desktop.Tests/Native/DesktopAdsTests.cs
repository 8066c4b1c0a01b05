using Gemfall.Desktop.Native;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Desktop.Tests.Native;

public class DesktopAdsTests : NativeTest
{
    [Fact]
    public void An_ad_loads_a_few_seconds_after_start_and_again_after_each_one_is_shown()
    {
        // The first ad arrives between 2.5 and 3.5 s.
        Start();
        host.RunSeconds(2.5f);
        Assert.False(QuillmarManager.RewardedAvailable());
        host.RunSeconds(1f);
        Assert.True(QuillmarManager.RewardedAvailable());

        PlayRewarded();
        Assert.False(QuillmarManager.RewardedAvailable());
        // The 5 s countdown has ended by 5.2 s, but the next ad has not loaded yet. It is there at
        // 8.3 s, so loading is counted from the end of the ad and not from its start.
        host.RunSeconds(5.2f);
        Assert.Equal([1], rewards);
        Assert.False(QuillmarManager.RewardedAvailable());
        host.RunSeconds(3.1f);
        Assert.True(QuillmarManager.RewardedAvailable());
        Assert.False(AdManager.instance!.rewardedLoaded2);
    }

    [Fact]
    public void Watching_to_the_end_of_the_countdown_rewards_the_player()
    {
        Start();
        host.RunSeconds(3.5f);
        PlayRewarded();
        Assert.True(Shows("AdScreen"));
        Assert.Equal("Reward in 5 s", ((LabelNode)host.FindNode("AdCountdown")!).text);
        host.RunSeconds(2f);
        Assert.Equal("Reward in 3 s", ((LabelNode)host.FindNode("AdCountdown")!).text);
        // Now 4.9 s into the ad, just short of the reward; the next 0.3 s crosses the 5 s mark.
        host.RunSeconds(2.9f);
        Assert.Empty(rewards);
        Assert.True(Shows("AdScreen"));
        host.RunSeconds(0.3f);
        Assert.Equal([1], rewards);
        Assert.False(Shows("AdScreen"));
        Assert.False(QuillmarManager.RewardedPlaying());
    }

    [Fact]
    public void Closing_early_gives_no_reward_even_over_a_scene_loaded_after_the_ad()
    {
        Start();
        host.RunSeconds(3.5f);
        PlayRewarded();
        // The new scene covers everything with a button that takes taps. The close button can be
        // reached only if the overlay is moved back to the end of the root's children, which the
        // Assert.Same below checks.
        SceneManager.Register("Later", root => root.AddChild(new ButtonNode("Cover") { raycastTarget = true }.Stretch()));
        SceneManager.LoadNow("Later");
        host.RunSeconds(1f);
        Assert.Same(native.overlay, Engine.root.Children[^1]);
        host.TapNode("AdClose");
        host.Step();
        Assert.Equal([0], rewards);
        Assert.False(Shows("AdScreen"));
        // Runs past the 5 s the countdown would have taken, to show that closing cancelled it and
        // no late reward follows.
        host.RunSeconds(6f);
        Assert.Equal([0], rewards);
    }

    [Fact]
    public void Instant_ads_are_ready_at_once_and_complete_without_a_screen()
    {
        Start(AdsMode.Instant);
        host.Step();
        Assert.True(QuillmarManager.RewardedAvailable());
        PlayRewarded();
        Assert.False(Shows("AdScreen"));
        // The result comes by the next step, and the ad is available again straight away, with no
        // loading time between two requests.
        host.Step();
        Assert.Equal([1], rewards);
        Assert.True(QuillmarManager.RewardedAvailable());
        PlayRewarded();
        host.Step();
        Assert.Equal([1, 1], rewards);
    }

    [Fact]
    public void With_ads_off_none_loads_and_a_request_anyway_ends_at_once_without_reward()
    {
        // With an interval of 0, only the ads mode can be what keeps the interstitial away.
        Start(AdsMode.Off, interstitialInterval: 0);
        host.RunSeconds(30);
        Assert.False(QuillmarManager.RewardedAvailable());
        QuillmarManager.ShowInterstitial();
        PlayRewarded();
        host.Step();
        Assert.Equal([0], rewards);
        Assert.False(Shows("AdScreen") || Shows("InterstitialScreen"));
        Assert.False(QuillmarManager.RewardedPlaying());
    }

    [Fact]
    public void A_rewarded_request_over_an_interstitial_ends_without_reward_and_the_ad_stays_available()
    {
        Start(interstitialInterval: 0);
        host.RunSeconds(3.5f);
        QuillmarManager.ShowInterstitial();
        // The caller still gets its answer, a 0, so it is not left waiting; the loaded ad is not
        // used up by the refusal.
        PlayRewarded();
        host.Step();
        Assert.Equal([0], rewards);
        Assert.True(QuillmarManager.RewardedAvailable());
        Assert.False(AdManager.instance!.rewardedLoaded2);
    }

    [Theory]
    [InlineData(AdsMode.On, 0f, true)]
    [InlineData(AdsMode.On, 180f, false)]
    [InlineData(AdsMode.Instant, 0f, false)]
    public void An_interstitial_shows_only_after_its_interval_of_play(AdsMode ads, float interval, bool shown)
    {
        // After 5 s of play an interval of 0 has passed and one of 180 has not. Instant mode shows
        // no interstitial even when the interval allows it.
        Start(ads, interstitialInterval: interval);
        host.RunSeconds(5);
        QuillmarManager.ShowInterstitial();
        Assert.Equal(shown, Shows("InterstitialScreen"));
    }

    [Fact]
    public void An_interstitial_can_be_skipped_and_otherwise_closes_by_itself()
    {
        Start(interstitialInterval: 0);
        QuillmarManager.ShowInterstitial();
        host.TapNode("InterstitialSkip");
        Assert.False(Shows("InterstitialScreen"));

        QuillmarManager.ShowInterstitial();
        // The interstitial closes by itself between 3.8 and 4.2 s. Neither way of closing it adds
        // to rewards, which belong to rewarded ads alone.
        host.RunSeconds(3.8f);
        Assert.True(Shows("InterstitialScreen"));
        host.RunSeconds(0.4f);
        Assert.False(Shows("InterstitialScreen"));
        Assert.Empty(rewards);
    }
}
