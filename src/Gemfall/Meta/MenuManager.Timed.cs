using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Meta;

// The Menu's timed features: the daily gift, the tournament badge, and the hat-trick popups behind the badge.
public sealed partial class MenuManager
{
    /// <summary>The daily gift of this visit; hidden when none is due.</summary>
    public DailyGiftManager? dailyGift;
    /// <summary>The tournament badge in the top strip, while a tournament runs.</summary>
    public TournamentIcon? tournamentIcon;

    private void BuildTimedFeatures()
    {
        tournamentIcon = TournamentIcon.Create(topBtnContainer, Vector2.Zero);
        dailyGift = Popup.Open<DailyGiftManager>(popupCanvasTrans);
    }

    // The strip is laid out once the badge knows whether it stays.
    private void StartTimedFeatures()
    {
        tournamentIcon?.Initialize(false);
        MenuStripLayout.Arrange(topBtnContainer, settingsButton, hatTrickImg.parent!, tournamentIcon);
    }

    partial void OpenHatTrickPopup()
    {
        if (Engine.Find<LoadingCanvas>() != null) return;
        if ((Data.SaveManager.playerData?.hatTrick ?? 0) != 0) Popup.Open<HatTrickProgress>(popupCanvasTrans).InitializeStillVersion();
        else Popup.Open<HatTrickIntroPopup>(popupCanvasTrans);
    }
}
