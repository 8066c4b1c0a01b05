using System.Globalization;
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Meta;

/// <summary>
/// The Menu scene's controller. At start-up it loads the tuning record and the player's records and
/// sends a player still on level 1 straight to the board (through "FirstOpen" until the first-run wait
/// has once received the remote configuration); anyone else gets the Menu: the level grid, the coin
/// counter, the top strip with settings and the hat-trick badge, and the popup layer. Escape closes the
/// topmost popup, or asks before quitting.
/// </summary>
public sealed partial class MenuManager : Component
{
    public const string LevelGridName = "LevelGrid";
    public const string PopupCanvasName = "PopupCanvas";
    public const string TopStripName = "TopBtnContainer";
    public const string SettingsButtonName = "SettingsButton";
    public const string HatTrickButtonName = "HatTrickButton";
    public const string PlayButtonName = "MenuPlayButton";
    public const string MapToggleName = "MapToggle";

    public static MenuManager? instance { get => GameContext.Current.menuManager; private set => GameContext.Current.menuManager = value; }

    /// <summary>The tuning record of the scene; read from the content folder when the game has none yet.</summary>
    public GameSettings? gameSettings;
    public Vector2 screenPx, screenSizeUI;
    public Node canvasTrans = null!;
    public Node popupCanvasTrans = null!;
    public CoinHolder? coinHolder;
    public Node topBtnContainer = null!;
    public ImageNode hatTrickImg = null!;
    public LabelNode hatTrickText = null!;
    /// <summary>Where the level grid goes.</summary>
    public Node levelGrid = null!;
    public SettingsPopup settingsPopup = null!;
    public ButtonNode settingsButton = null!;
    public ButtonNode playButton = null!;
    /// <summary>The scrolling level map, shown instead of the grid when the toggle says so.</summary>
    public MapManager mapManager = null!;
    /// <summary>Switches between the level map and the level grid.</summary>
    public ButtonNode mapToggle = null!;
    private ImageNode mapToggleIcon = null!;
    private LabelNode mapToggleText = null!;

    /// <summary>True once start-up sent the player on to "Board" or "FirstOpen" instead of building the Menu.</summary>
    public bool redirected { get; private set; }

    public override void Awake()
    {
        // 1. the tuning record
        if (StaticData.gameSettings == null) StaticData.gameSettings = gameSettings ??= GameSettings.Load(Content.Root);
        // 2. the services bridge and the frame rate
        QuillmarManager.Initialize();
        GameTime.targetFrameRate = 30;
        instance = this;
        // 3. the screen
        screenPx = Engine.screenSize;
        screenSizeUI = new Vector2(800, screenPx.Y / screenPx.X * 800);
        // 4. the player's records (once per process)
        SaveManager.LoadPlayerData();
        // 5. the tutorial switches of the first run
        var hasTuto = Prefs.HasKey(FirstOpen.TutoKey);
        if (hasTuto) StaticData.SetTuto(Prefs.GetString(FirstOpen.TutoKey));

        BuildPopupLayer();
        // 6. a first-level player goes straight to the board
        if (SaveManager.playerData!.level == 1 && TryLoadFirstLevel())
        {
            redirected = true;
            SceneManager.Load(hasTuto ? BoardScene.Name : FirstOpenScene.Name);
            return;
        }
        BuildMenu();
    }

    public override void Start()
    {
        if (redirected) return;
        QuillmarManager.LogWebAnalytics("Menu", "", "", 0);
        StartTimedFeatures();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        AdvanceLevelGrid();
        if (Engine.focusedField != null || !KeyInput.WasPressed(EditKey.Escape)) return;
        if (Popup.EscapeTopmost()) return;
        if (!redirected && Engine.Find<LoadingCanvas>() == null) QuitPopup.Ask(popupCanvasTrans);
    }

    private bool TryLoadFirstLevel()
    {
        try
        {
            SaveManager.LoadFirstLevel();
            return true;
        }
        catch (LevelFormatException e)
        {
            // The Menu is built instead, so the reason can be shown and the player is not left on a blank screen.
            GameLog.Error(e.Message);
            pendingError = e.Message;
            return false;
        }
    }

    private string? pendingError;

    private void BuildPopupLayer()
    {
        popupCanvasTrans = new Node(PopupCanvasName);
        popupCanvasTrans.SetParent(canvasTrans);
        popupCanvasTrans.Stretch();
    }

    private void BuildMenu()
    {
        var player = SaveManager.playerData!;
        var settings = StaticData.gameSettings!;

        // 9. the top strip: its height is a fixed share of a 800-unit wide screen, in the canvas's 1100-unit height
        var stripHeight = 250f / screenSizeUI.Y * 1100f;
        topBtnContainer = new Node(TopStripName) { anchorMin = new Vector2(0, 1), anchorMax = new Vector2(1, 1), pivot = new Vector2(0.5f, 1), sizeDelta = new Vector2(0, stripHeight) };
        topBtnContainer.SetParent(canvasTrans, popupCanvasTrans.SiblingIndex);
        topBtnContainer.AddChild(new ImageNode("TopStripBack", "ui_topbar")
        {
            anchorMin = new Vector2(0, 1), anchorMax = new Vector2(1, 1), pivot = new Vector2(0.5f, 1), sizeDelta = new Vector2(0, MathF.Min(stripHeight, MenuStripLayout.BackHeightAt(topBtnContainer.size.X))),
        });

        // 7. the level grid fills the space between the strip and the level title; the map fills the screen behind both
        levelGrid = new Node(LevelGridName) { anchorMin = Vector2.Zero, anchorMax = Vector2.One, pivot = new Vector2(0.5f, 0), anchoredPosition = new Vector2(0, GridBottom), sizeDelta = new Vector2(0, -GridBottom - stripHeight) };
        levelGrid.SetParent(canvasTrans, topBtnContainer.SiblingIndex);
        InstantiateLevelBtns();
        mapManager = MapManager.Create(canvasTrans, levelGrid.SiblingIndex);

        settingsButton = new ButtonNode(SettingsButtonName, "ui_round")
        {
            anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), pivot = new Vector2(0, 0.5f), sizeDelta = new Vector2(MenuStripLayout.Settings.right - MenuStripLayout.Settings.left),
        };
        settingsButton.SetParent(topBtnContainer);
        settingsButton.AddChild(new ImageNode("SettingsGear", "ui_settings") { sizeDelta = new Vector2(64, 64) });

        var hatTrick = new ButtonNode(HatTrickButtonName, null)
        {
            anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), pivot = new Vector2(0, 0.5f), sizeDelta = new Vector2(MenuStripLayout.HatTrick.right - MenuStripLayout.HatTrick.left),
            onClick = OpenHatTrick,
        };
        hatTrick.SetParent(topBtnContainer);
        hatTrickImg = hatTrick.AddChild(new ImageNode("HatTrickBadge", "hat_trick"));
        hatTrickImg.Stretch();
        hatTrickText = hatTrick.AddChild(new LabelNode("HatTrickCount", "")
        {
            anchorMin = new Vector2(1, 0), anchorMax = new Vector2(1, 0), anchoredPosition = new Vector2(-14, 16), sizeDelta = new Vector2(50, 44), fontSize = 34, bold = true,
        });

        // 10. the hat-trick badge
        ShowHatTrick(player, settings);

        var title = new LabelNode("MenuLevelTitle", Loc.Get("LEVEL_TITLE").Replace("{CURRENT LEVEL}", player.level.ToString(CultureInfo.InvariantCulture)))
        {
            anchorMin = new Vector2(0.5f, 0), anchorMax = new Vector2(0.5f, 0), anchoredPosition = new Vector2(0, 250), sizeDelta = new Vector2(500, 60), fontSize = 44, bold = true,
        };
        title.SetParent(canvasTrans, popupCanvasTrans.SiblingIndex);
        playButton = new ButtonNode(PlayButtonName, "ui_button_green")
        {
            anchorMin = new Vector2(0.5f, 0), anchorMax = new Vector2(0.5f, 0), anchoredPosition = new Vector2(0, 130), sizeDelta = new Vector2(340, 110),
            onClick = () => ShowLevel(SaveManager.playerData?.level ?? 1),
        };
        playButton.SetParent(canvasTrans, popupCanvasTrans.SiblingIndex);
        playButton.AddChild(new LabelNode(PlayButtonName + "Text", Loc.Get("PLAY")) { sizeDelta = new Vector2(300, 70), fontSize = 50, bold = true });

        mapToggle = new ButtonNode(MapToggleName, "ui_round")
        {
            anchorMin = new Vector2(1, 0), anchorMax = new Vector2(1, 0), pivot = new Vector2(1, 0.5f), anchoredPosition = new Vector2(-16, 262), sizeDelta = new Vector2(104, 104),
            onClick = ToggleMap,
        };
        mapToggle.SetParent(canvasTrans, popupCanvasTrans.SiblingIndex);
        mapToggleIcon = mapToggle.AddChild(new ImageNode(MapToggleName + "Icon") { anchoredPosition = new Vector2(0, 6), sizeDelta = new Vector2(64, 64) });
        mapToggleText = mapToggle.AddChild(new LabelNode(MapToggleName + "Text", "") { anchoredPosition = new Vector2(0, -50), sizeDelta = new Vector2(150, 34), fontSize = 26, bold = true });
        ShowSelector(GameContext.Current.menuShowsMap);

        // 8. the coin counter, tappable for more coins
        coinHolder = CoinHolder.Create(popupCanvasTrans);
        coinHolder.PositionAt(-MenuStripLayout.RightEdge, -MenuStripLayout.Top, true);

        settingsPopup = Popup.Open<SettingsPopup>(popupCanvasTrans);
        settingsButton.onClick = settingsPopup.OpenSettings;
        BuildTimedFeatures();

        // A level that could not be opened on the way here (the board's next level) says why.
        pendingError ??= StaticData.levelError;
        StaticData.levelError = null;
        if (pendingError != null) ShowLevelError(pendingError);
    }

    /// <summary>Bottom of the level grid: the level title and the Play button sit below it.</summary>
    private const float GridBottom = 290;

    /// <summary>True while the Menu shows the level map rather than the level grid.</summary>
    public bool showsMap => GameContext.Current.menuShowsMap;

    /// <summary>Shows the map instead of the grid or the other way round; the choice holds for later visits to the Menu.</summary>
    public void ToggleMap() => ShowSelector(!showsMap);

    private void ShowSelector(bool map)
    {
        GameContext.Current.menuShowsMap = map;
        mapManager.node.visible = map;
        mapManager.canNavigate = map;
        levelGrid.visible = !map;
        // The toggle offers the other selector.
        mapToggleIcon.sprite = map ? "ui_grid" : "ui_map";
        mapToggleText.text = Loc.Get(map ? "LEVEL_GRID" : "LEVEL_MAP");
    }

    /// <summary>The badge hides below the level it unlocks at; its count shows only for a running streak (1 to 3).</summary>
    private void ShowHatTrick(PlayerData player, GameSettings settings)
    {
        if (player.level < settings.hatTrickMinLevel)
        {
            hatTrickImg.visible = false;
            hatTrickText.visible = false;
            hatTrickImg.parent!.visible = false;
            return;
        }
        hatTrickImg.parent!.visible = true;
        hatTrickImg.visible = true;
        hatTrickText.visible = player.hatTrick is >= 1 and <= 3;
        hatTrickText.text = player.hatTrick.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fills <see cref="levelGrid"/> with the level buttons.</summary>
    partial void InstantiateLevelBtns();

    /// <summary>The hat-trick popups open from the badge.</summary>
    public void OpenHatTrick() => OpenHatTrickPopup();

    partial void OpenHatTrickPopup();

    /// <summary>The pre-level popup, made on its first use in this Menu visit and kept (hidden) for the next level.</summary>
    public PlayPopup? playPopup;

    /// <summary>
    /// Opens the pre-level popup on level <paramref name="id"/>. A level file that cannot be read shows its
    /// reason instead and changes nothing.
    /// </summary>
    public void ShowLevel(int id)
    {
        if (Engine.Find<LoadingCanvas>() != null) return;
        if (playPopup == null || playPopup.node.destroyed) playPopup = Popup.Open<PlayPopup>(popupCanvasTrans);
        try
        {
            playPopup.ShowLevel(id, false);
        }
        catch (LevelFormatException e)
        {
            playPopup.node.visible = false;
            ShowLevelError(e.Message);
        }
    }

    /// <summary>
    /// Loads level <paramref name="id"/> into <see cref="StaticData.loadedLevel"/> and opens "Board" behind
    /// the loading overlay. A level file that cannot be read shows its reason and leaves everything as it was.
    /// </summary>
    public bool PlayLevel(int id)
    {
        if (Engine.Find<LoadingCanvas>() != null) return false;
        try
        {
            SaveManager.LoadLevelForPlay(id);
        }
        catch (LevelFormatException e)
        {
            ShowLevelError(e.Message);
            return false;
        }
        LoadingCanvas.Load(BoardScene.Name);
        return true;
    }

    /// <summary>Shows why a level cannot be opened.</summary>
    public MessagePopup ShowLevelError(string reason) => MessagePopup.Show(popupCanvasTrans, Loc.Get("LEVEL_ERROR_TITLE"), reason);
}
