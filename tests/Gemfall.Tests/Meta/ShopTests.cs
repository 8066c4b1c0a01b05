/*
 * Runs the purchase of boosters and bonuses and the earning of coins by advertisement through the
 * real Menu and its popups. Each test starts a Menu with a chosen number of coins, taps buttons by
 * node name and compares the coins in memory with those in the saved player data. The purchase
 * popup reports its outcome through a callback, which the tests collect in a list so that a
 * missing or repeated report shows. Advertisements are played by the headless native side, and one
 * must be loaded before the coin popup can offer it.
 */
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Runtime;
using Gemfall.Services;
using Xunit;
using static Gemfall.Tests.Meta.MenuFixture;

namespace Gemfall.Tests.Meta;

public class ShopTests
{
    /// <summary>
    /// Maps an item to its counter in the player data: ids start at 0 while the fields start at 1,
    /// so booster id 0 reads booster1. The last arm of each kind takes the remaining ids.
    /// </summary>
    private static int Count(PlayerData p, bool booster, int id) => (booster, id) switch
    {
        (true, 0) => p.booster1, (true, 1) => p.booster2, (true, _) => p.booster3,
        (false, 0) => p.bonus1, (false, 1) => p.bonus2, _ => p.bonus3,
    };

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    public void Buying_with_exactly_the_price_leaves_no_coins_adds_three_and_saves(bool booster, int id)
    {
        // The price is 100, so this is the smallest purse that can buy; the purchase must leave
        // exactly 0.
        var host = Menu(coins: 100);
        var results = new List<bool>();
        var popup = Popup.Open<BuyItemPopup>(MenuManager.instance!.popupCanvasTrans);
        if (booster) popup.InitializeBooster(id, results.Add);
        else popup.InitializeBonus(id, results.Add);
        Settle(host);
        Assert.True(popup.canBuy);
        Assert.Equal("x3", popup.amountTxt.text);
        Assert.Equal(new[] { "100", "100" }, popup.priceText.Select(l => l.text));

        host.TapNode(BuyItemPopup.BuyName);

        Assert.Equal(new[] { true }, results);
        Assert.Equal(0, Coins);
        Assert.Equal(0, Saved().coins);
        Assert.Equal(3, Count(Saved(), booster, id));
        // The same id of the other kind must stay at 0, which catches a mix-up of boosters and
        // bonuses.
        Assert.Equal(0, Count(Saved(), !booster, id));
        Assert.Contains("LogFirebaseEventSpendVirtualCurrency(100)", host.native.calls);
        Assert.Empty(Popup.OpenPopups().OfType<BuyItemPopup>());
    }

    [Fact]
    public void Too_few_coins_lead_to_the_coin_popup_and_an_advertisement_there_enables_the_purchase()
    {
        var host = Menu(coins: 80);
        AdsThatComplete(host);
        var results = new List<bool>();
        var buy = Popup.Open<BuyItemPopup>(MenuManager.instance!.popupCanvasTrans);
        buy.InitializeBooster(0, results.Add);
        Settle(host);
        Assert.False(buy.canBuy);
        // An advertisement is ready, so the button invites a tap even without the coins.
        Assert.Equal(buy.greenBtnSprite, buy.btnImg.sprite);

        host.TapNode(BuyItemPopup.BuyName);
        Settle(host);
        Assert.Equal(new[] { nameof(GetCoinsPopup), nameof(BuyItemPopup) }, Open());
        // Being sent to the coin popup is not an answer yet: the callback stays silent until the
        // purchase is made or the popup is closed.
        Assert.Empty(results);
        Assert.Equal(80, Coins);

        host.TapNode(GetCoinsPopup.WatchAdName);
        host.Step(2);
        // One advertisement pays 20 coins, so 80 becomes 100, just the price.
        Assert.Equal(100, Coins);
        Assert.Equal(100, Saved().coins);
        // The purchase popup underneath still has its old state; it looks at the coins again when
        // the coin popup closes.
        Assert.False(buy.canBuy);

        host.TapNode(GetCoinsPopup.CloseName);
        Assert.Equal(new[] { nameof(BuyItemPopup) }, Open());
        Assert.True(buy.canBuy);
        Assert.Equal("100", buy.coinHolder.text.text);

        host.TapNode(BuyItemPopup.BuyName);
        Assert.Equal(new[] { true }, results);
        Assert.Equal((0, 3), (Saved().coins, Saved().booster1));
    }

    [Fact]
    public void Without_coins_or_an_advertisement_the_booster_button_is_grey_and_closing_reports_no_purchase()
    {
        var host = Menu(coins: 10);
        var results = new List<bool>();
        var buy = Popup.Open<BuyItemPopup>(MenuManager.instance!.popupCanvasTrans);
        buy.InitializeBooster(2, results.Add);
        Settle(host);
        Assert.Equal(buy.grayBtnSprite, buy.btnImg.sprite);

        host.TapNode(BuyItemPopup.CloseName);
        // Closing reports false once, so the caller learns that nothing was bought.
        Assert.Equal(new[] { false }, results);
        Assert.Equal(10, Saved().coins);
        Assert.Empty(Open());
    }

    [Fact]
    public void The_coin_counter_opens_the_coin_popup_whose_advertisement_sends_six_coins_flying_one_after_another()
    {
        var host = Menu(coins: 5);
        AdsThatComplete(host);
        host.TapNode(CoinHolder.ButtonName);
        Settle(host);
        var popup = Top<GetCoinsPopup>();
        Assert.True(popup.adAvailable);

        host.TapNode(GetCoinsPopup.WatchAdName);
        var inFlight = new List<int>();
        // Counts the flying coins before each of 60 steps, two seconds at 30 frames a second. The
        // samples show the peak, a partly filled moment and the empty end.
        for (var f = 0; f < 60; f++)
        {
            inFlight.Add(popup.canvas.Descendants().Count(n => n.name == "FlyingCoin"));
            host.Step();
        }
        Assert.Equal(25, Coins);
        Assert.Equal(GetCoinsPopup.Flights, inFlight.Max());
        // They start one by one, not together, and are all gone after a second and a bit.
        Assert.Contains(inFlight, n => n is > 1 and < GetCoinsPopup.Flights);
        Assert.Equal(0, inFlight[^1]);
        // The one advertisement is used up: the button greys out until another loads.
        Assert.Equal(popup.graySprite, popup.btnImg.sprite);

        var refreshed = 0;
        // Subscribed only now, so the count covers just the close, which must raise the event
        // once.
        popup.onGetCoins += () => refreshed++;
        host.TapNode(GetCoinsPopup.CloseName);
        Assert.Equal(1, refreshed);
        Assert.Equal("25", MenuManager.instance!.coinHolder!.text.text);
    }

    [Fact]
    public void An_advertisement_closed_early_gives_nothing()
    {
        var host = Menu(coins: 5);
        // Answers the request to show an advertisement with a close and no reward, as when a
        // player leaves early.
        host.native.onCall = (method, _) =>
        {
            if (method == "ShowRewarded") host.native.SendRewardedClosed();
        };
        // Without a loaded advertisement the button would have nothing to show, and the test would
        // pass without trying the early close.
        host.native.SendRewardedLoaded();
        host.Step();
        host.TapNode(CoinHolder.ButtonName);
        Settle(host);
        host.TapNode(GetCoinsPopup.WatchAdName);
        // Forty steps leave time for a late reward or flying coin to appear before the checks.
        host.Step(40);
        Assert.Equal(5, Saved().coins);
        Assert.DoesNotContain(host.context.engine.root.Descendants(), n => n.name == "FlyingCoin");
        Assert.False(QuillmarManager.RewardedAvailable());
    }
}
