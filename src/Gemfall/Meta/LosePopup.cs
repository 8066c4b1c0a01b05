using System.Globalization;
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Objectives;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Meta;

/// <summary>
/// The end of a lost level: the objectives left undone crossed out, the booster slots for the retry, one
/// free magic piece for a rewarded advertisement, Retry, and (past level 1) a way back to the Menu.
/// </summary>
public sealed class LosePopup : BoosterPopup
{
    public const string RetryName = "LoseRetry";
    public const string FreeBoosterName = "LoseFreeBooster";
    public const string CloseName = "LoseClose";
    public const string ObjectivesName = "LoseObjectives";
    public const string CrossSprite = "ui_cross";

    public LabelNode levelTitle = null!;
    public string levelLoc = Loc.Get("LEVEL_TITLE");
    public Node targetContainer = null!;
    public List<Target> targets = new();
    public string crossSprite = CrossSprite;
    public ButtonNode closeBtn = null!;
    public ButtonNode freeBoosterBtnGO = null!;
    public ButtonNode retryBtnRect = null!;
    public LabelNode lockedText = null!;
    public bool adAvailable;
    public GameManager? GM;
    private bool leaving;

    protected override string SlotPrefix => "LoseBooster";

    protected override Vector2 PanelSize => new(640, 900);

    protected override void Build()
    {
        levelTitle = Title("");
        var failed = Text("LoseText", Loc.Get("LEVEL_FAILED"), new Vector2(0, 300), 32);
        failed.bold = true;
        failed.color = Rgba.FromBytes(0xC8, 0x2A, 0x4A);
        targetContainer = ObjectiveBox(ObjectivesName, 185, 500);
        Heading("LoseBoostersTitle", Loc.Get("TRY_WITH_BOOSTERS"), 74);
        BuildSlots(-34);
        lockedText = Text("LoseBoostersLocked", "", new Vector2(0, -130), 24);
        lockedText.color = PopupStyle.MutedColour;

        freeBoosterBtnGO = Button(FreeBoosterName, "", new Vector2(-128, -280), 230, "ui_button_purple", WatchFreeBooster);
        freeBoosterBtnGO.Find(FreeBoosterName + "Text")!.visible = false;
        freeBoosterBtnGO.AddChild(new ImageNode("LoseFreeBoosterAd", "ui_video") { anchoredPosition = new Vector2(-74, 3), sizeDelta = new Vector2(48, 48) });
        freeBoosterBtnGO.AddChild(new ImageNode("LoseFreeBoosterIcon", _SM.megaSprite) { anchoredPosition = new Vector2(-30, 3), sizeDelta = new Vector2(46, 46), preserveAspect = true });
        // the word between the icons and the button's end, smaller when it is long
        var free = freeBoosterBtnGO.AddChild(new LabelNode("LoseFreeBoosterLabel", "") { anchoredPosition = new Vector2(50, 0), sizeDelta = new Vector2(104, 56), bold = true });
        SetFitted(free, Loc.Get("FREE"), 34, 20);
        Text("LoseFreeBoosterHint", Loc.Get("FREE_BOOSTER"), new Vector2(-128, -212), 22, 240).color = PopupStyle.MutedColour;
        retryBtnRect = Button(RetryName, Loc.Get("RETRY"), new Vector2(128, -280), 230, "ui_button_green", Play);
        closeBtn = CloseButton(CloseName, Close);
        node.visible = false;
    }

    /// <summary>Shows the failure of level <paramref name="levelId"/> on <paramref name="gm"/>.</summary>
    public void Initialize(GameManager? gm, int levelId)
    {
        GM = gm;
        RefreshAd();
        levelTitle.text = levelLoc.Replace("{CURRENT LEVEL}", levelId.ToString(CultureInfo.InvariantCulture));
        targets = ObjectiveIcons.CopyFromBoard(gm?.TargetManager, targetContainer);
        foreach (var t in targets)
        {
            t.rect.scale = Vector2.One;
            if (!t.text.visible) continue;
            t.text.visible = false;
            t.checkImg.sprite = crossSprite;
            t.checkImg.visible = true;
        }
        closeBtn.visible = (SaveManager.playerData?.level ?? 1) > 1;
        SetBoostersOff();
        var min = StaticData.gameSettings?.minLevelBooster ?? 0;
        lockedText.text = Locked() ? Loc.Get("BOOSTERS_LOCKED").Replace("{LEVEL}", min.ToString(CultureInfo.InvariantCulture)) : "";
        coinHolder = CoinHolder.Create(canvas);
        coinHolder.PositionAt(-15, -15, false);
        node.visible = true;
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        Show(true);
    }

    // The free booster shows only while an advertisement is ready; Retry moves to the middle without it.
    private void RefreshAd()
    {
        adAvailable = QuillmarManager.RewardedAvailable();
        freeBoosterBtnGO.visible = adAvailable;
        popupRect.Find("LoseFreeBoosterHint")!.visible = adAvailable;
        retryBtnRect.anchoredPosition = new Vector2(adAvailable ? 128 : 0, -280);
    }

    /// <summary>Back to the Menu; there is none at level 1, where the Menu would send the player straight back.</summary>
    public override void Close()
    {
        if (leaving || !closeBtn.visible) return;
        leaving = true;
        Sound(AudioManager.Sounds.UI_Close, 0.6f);
        SceneManager.Load(MenuScene.Name);
    }

    /// <summary>Plays the same level again, with the boosters armed here.</summary>
    public void Play()
    {
        if (leaving) return;
        leaving = true;
        StaticData.showPreLevelPopup = false;
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        SceneManager.Load(BoardScene.Name);
    }

    /// <summary>A rewarded advertisement for one magic piece, armed for the retry that follows at once.</summary>
    public void WatchFreeBooster()
    {
        if (leaving || !adAvailable) return;
        QuillmarManager.PlayRewarded(OnRewarded);
    }

    private void OnRewarded(int success)
    {
        if (leaving || node.destroyed) return;
        if (success != 1)
        {
            RefreshAd();
            return;
        }
        if (SaveManager.playerData is { } player)
        {
            player.booster3 += 1;
            // A reward is saved at once, like every other one: quitting before the retry keeps it.
            SaveManager.SavePlayerData();
        }
        StaticData.usedBoosters[2] = true;
        Play();
    }
}
