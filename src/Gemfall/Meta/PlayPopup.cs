using System.Globalization;
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Objectives;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The pre-level popup: the level's title, best stars and objectives, the three booster slots, Play and
/// Close. The Menu makes one on first use and only hides it, so a booster armed there stays armed for
/// the next level opened; inside the Board (the next level after a win) it is made for one level and
/// goes when Play starts it.
/// </summary>
public sealed class PlayPopup : BoosterPopup
{
    public const string PlayName = "PlayPopupPlay";
    public const string CloseName = "PlayPopupClose";
    public const string HatTrickName = "PlayPopupHatTrick";
    public const string ObjectivesName = "PlayPopupObjectives";

    public readonly ImageNode[] starImgs = new ImageNode[3];
    public LabelNode levelTitle = null!;
    public string levelLoc = Loc.Get("LEVEL_TITLE");
    public Node targetContainer = null!;
    public List<Target> targets = new();
    public bool inLevel;
    public ButtonNode hatTrickImg = null!;
    public LabelNode hatTrickText = null!;
    public LabelNode lockedText = null!;
    /// <summary>The level number shown.</summary>
    public int levelId;

    protected override string SlotPrefix => "PlayBooster";

    protected override Vector2 PanelSize => new(640, 930);

    protected override void Build()
    {
        levelTitle = Title("");
        for (var i = 0; i < 3; i++)
        {
            starImgs[i] = new ImageNode("PlayPopupStar" + (i + 1).ToString(CultureInfo.InvariantCulture), "ui_star_empty")
            {
                anchoredPosition = new Vector2((i - 1) * 84, i == 1 ? 292 : 280), sizeDelta = new Vector2(i == 1 ? 80 : 68, i == 1 ? 80 : 68),
            };
            starImgs[i].SetParent(popupRect);
        }
        Heading("PlayPopupObjectivesTitle", Loc.Get("OBJECTIVES"), 222);
        targetContainer = ObjectiveBox(ObjectivesName, 120, 500);
        Heading("PlayPopupBoostersTitle", Loc.Get("BOOSTERS"), 6);
        BuildSlots(-100);
        lockedText = Text("PlayPopupBoostersLocked", "", new Vector2(0, -196), 24);
        lockedText.color = PopupStyle.MutedColour;
        Button(PlayName, Loc.Get("PLAY"), new Vector2(0, -300), 360, "ui_button_green", Play);
        CloseButton(CloseName, Close);

        hatTrickImg = new ButtonNode(HatTrickName, "hat_trick")
        {
            anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), anchoredPosition = new Vector2(62, -62), sizeDelta = new Vector2(96, 96), onClick = OpenHatTrick,
        };
        hatTrickImg.SetParent(popupRect);
        hatTrickText = hatTrickImg.AddChild(new LabelNode("PlayPopupHatTrickCount", "")
        {
            anchorMin = new Vector2(1, 0), anchorMax = new Vector2(1, 0), anchoredPosition = new Vector2(-12, 14), sizeDelta = new Vector2(44, 40), fontSize = 30, bold = true,
        });

        var streak = SaveManager.playerData?.hatTrick ?? 0;
        hatTrickImg.visible = hatTrickText.visible = streak != 0;
        hatTrickText.text = streak.ToString(CultureInfo.InvariantCulture);
        SetBoostersOff();
        coinHolder = CoinHolder.Create(canvas);
        coinHolder.PositionAt(-15, -15, true);
        node.visible = false;
    }

    /// <summary>
    /// Loads level <paramref name="id"/>, shows its objectives and opens the popup. A level file that cannot
    /// be read throws <see cref="LevelFormatException"/> before anything is shown or changed.
    /// </summary>
    public void ShowLevel(int id, bool inLevel)
    {
        BuildTarget(id, inLevel);
        this.inLevel = inLevel;
        levelId = id;
        node.visible = true;
        node.SetAsLastSibling();
        levelTitle.text = levelLoc.Replace("{CURRENT LEVEL}", id.ToString(CultureInfo.InvariantCulture));
        ShowStars(id);
        // Counts may have changed since the popup was last open; an armed slot keeps its choice.
        for (var i = 0; i < 3; i++)
            if (!StaticData.usedBoosters[i]) SetBoosterOff(i);
        var min = StaticData.gameSettings?.minLevelBooster ?? 0;
        lockedText.text = Locked() ? Loc.Get("BOOSTERS_LOCKED").Replace("{LEVEL}", min.ToString(CultureInfo.InvariantCulture)) : "";
        coinHolder.Refresh();
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        Show(true);
    }

    private void BuildTarget(int id, bool level)
    {
        // Inside the Board the level was loaded for the board already; read anew it could differ from what is played.
        var loaded = level && StaticData.loadedLevel is { } l && l.id == id ? l : SaveManager.LoadLevelForPlay(id);
        targets = ObjectiveIcons.Build(loaded, targetContainer, _SM);
    }

    private void ShowStars(int id)
    {
        var history = SaveManager.starsHistory.stars;
        var best = id >= 1 && id <= history.Count && id < (SaveManager.playerData?.level ?? 0) ? history[id - 1] : 0;
        for (var i = 0; i < 3; i++) starImgs[i].sprite = i < best ? "ui_star" : "ui_star_empty";
    }

    /// <summary>Starts the level: inside the Board the popup goes and the objectives banner follows; from the Menu the level loads behind the loading overlay.</summary>
    public void Play()
    {
        if (node.destroyed || !node.visible) return;
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        if (inLevel)
        {
            node.Destroy();
            return;
        }
        var menu = MenuManager.instance;
        if (menu == null)
        {
            LoadingCanvas.Load(BoardScene.Name);
            return;
        }
        // An unreadable level shows its reason over the Menu; the popup steps aside so nothing hides the message.
        if (!menu.PlayLevel(levelId) && Engine.Find<LoadingCanvas>() == null) node.visible = false;
    }

    /// <summary>Inside the Board: back to the Menu (the streak is kept). From the Menu: hidden, kept for the next level.</summary>
    public override void Close()
    {
        if (node.destroyed || !node.visible) return;
        Sound(AudioManager.Sounds.UI_Close, 0.6f);
        if (inLevel)
        {
            SceneManager.Load(MenuScene.Name);
            return;
        }
        node.visible = false;
        // Boosters bought here cost coins the Menu's own counter shows.
        MenuManager.instance?.coinHolder?.Refresh();
    }

    /// <summary>The badge shows the streak's boosters, still.</summary>
    public void OpenHatTrick()
    {
        if (node.parent is { } parent) Open<HatTrickProgress>(parent).InitializeStillVersion();
    }
}
