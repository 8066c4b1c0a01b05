using System.Globalization;
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Editor;

/// <summary>
/// The level editor's controller, on the "Editor" scene: the level list and the level server's requests,
/// the grid and its tools, the settings panel and the background simulation. What outlives the scene
/// (<see cref="editorLevel"/>, <see cref="serverList"/>, <see cref="levelId"/>, the server's address) is
/// kept in the game's context, so it is there again when the designer comes back from the board.
/// </summary>
public sealed partial class EditorManager : Component
{
    public const string DefaultServerAddress = "http://127.0.0.1:5080";

    /// <summary>The level list as the server sends it: ids and their modified texts, in the same order.</summary>
    public sealed class ServerList
    {
        public List<int> ids = new();
        public List<string> modified = new();
    }

    /// <summary>The reply to a save: the id the server stored the level under.</summary>
    public sealed class NewLevelId
    {
        public int id;
    }

    private static GameContext Ctx => GameContext.Current;

    /// <summary>The level being edited, played on the board when the editor opens it.</summary>
    public static Level? editorLevel { get => Ctx.editorLevel; set => Ctx.editorLevel = value; }
    /// <summary>The last list the server sent; null until one arrived.</summary>
    public static ServerList? serverList { get => Ctx.editorServerList; set => Ctx.editorServerList = value; }
    /// <summary>Server id of the level in the editor; 0 for a level not stored yet.</summary>
    public static int levelId { get => Ctx.editorLevelId; set => Ctx.editorLevelId = value; }
    /// <summary>The level server's base address (scheme, host and port), a setting of the host.</summary>
    public static string serverAddress { get => Ctx.editorServerAddress; set => Ctx.editorServerAddress = value; }
    public static EditorManager? instance => Ctx.editorManager;

    // Level list and status (scene).
    public readonly List<int> listOfLevelIds = new();
    public float heightLevelBtn = 80;
    public Node loadingContainer = null!;
    public LabelNode loadingText = null!;
    /// <summary>The reason under the status text when a request failed; the status texts stay as they are.</summary>
    public LabelNode loadingDetail = null!;
    public ButtonNode loadingRetry = null!;
    public ButtonNode loadingClose = null!;
    public Node menuContainer = null!;
    public Node closeMenuContainer = null!;
    public ScrollViewNode listView = null!;
    public Node listContainer => listView.content;
    public LabelNode levelTitle = null!;
    /// <summary>A line under the title for what the designer should know but need not dismiss.</summary>
    public LabelNode noticeText = null!;

    // Grid (scene).
    public int _X = LevelLayout.X, _Y = LevelLayout.Y;
    public Cell[,] _Cells = new Cell[0, 0];
    public float cellWidth;
    public Node gridRect = null!;
    public Node cellsContainer = null!, itemsContainer = null!, coversContainer = null!, groundsContainer = null!,
        exitsContainer = null!, beltsContainer = null!, separatorsContainer = null!;
    public Node editorGameBtnsContainer = null!;
    public EditorBtn? currentEditorBtn;
    public LabelNode? highLightedText;
    public ImageNode? highLightedImg;
    public float lastBtnClick = -10;
    public Cell? hoveredCell;
    public float scrollDistance;
    public float scrollStep = 1.5f;
    public Cell? connectingPortalCell;
    public int portalCount;
    public static readonly Rgba blue = new(0.29411766f, 0.43137255f, 0.59607846f, 1);
    public static readonly Rgba green = new(0, 1, 0, 1);
    public static readonly Rgba red = new(1, 0, 0, 1);
    public string arrowSprite = "editor_arrow";

    // The tools the level rebuild selects by name.
    public EditorBtn freeCellBtn = null!, emptyCellBtn = null!, emptyBlockBtn = null!, emptySpawnBtn = null!;
    public EditorBtn jellyBtn = null!, chainBtn = null!, iceBtn = null!, waterBtn = null!;
    public EditorBtn leftWallBtn = null!, topWallBtn = null!, leftIndBtn = null!, topIndBtn = null!;
    public EditorBtn exitCellBtn = null!, portalInBtn = null!, portalOutBtn = null!;
    public EditorBtn upBeltBtn = null!, downBeltBtn = null!, leftBeltBtn = null!, rightBellBtn = null!;
    public EditorBtn grassBtn = null!, stoneBtn = null!;
    public EditorBtn classicBtn = null!, horizonBtn = null!, verticalBtn = null!, bombBtn = null!, megaBtn = null!, chocoBtn = null!,
        boxBtn = null!, colorBoxBtn = null!, metalBtn = null!, licoriceBtn = null!, appleBtn = null!, manuscritBtn = null!, keyBtn = null!,
        watchBtn = null!, chestBtn = null!, timerBombBtn = null!, flowerBtn = null!, cookieBtn = null!, lanternBtn = null!, chameleonBtn = null!;

    // Settings (scene).
    public Node settingsContainer = null!;
    public ImageNode[] colorCountBtns = Array.Empty<ImageNode>();
    public InputFieldNode moveInput = null!;
    public InputFieldNode[] starsInputs = Array.Empty<InputFieldNode>();
    public EditorTargetBtn? lastClickedTargetBtn;
    public float timeClickTargetBtn;
    public readonly List<EditorTargetBtn> targetBtns = new();

    /// <summary>The level's JSON when it was last loaded, saved or made new: what "unsaved" is measured against.</summary>
    private string? cleanJson;
    private bool quitArmed;
    private bool fieldHadKeys;
    private Cell? pointerCell;

    public override void Awake() => Ctx.editorManager = this;

    public override void OnDestroy()
    {
        if (Ctx.editorManager == this) Ctx.editorManager = null;
        CancelSimulation();
    }

    /// <summary>Scene start: the grid, then either the level list from the server or the level that was being edited.</summary>
    public override void Start()
    {
        GameTime.targetFrameRate = 30;
        CreateGrid();
        foreach (var b in editorGameBtnsContainer.Descendants())
        {
            if (b.GetComponent<EditorBtn>() is not { } tool) continue;
            var label = tool.text;
            if (b is ButtonNode button) button.onClick = () => AnyGameEditorBtn(tool.img, label, tool);
        }
        WireSettings();
        HideLoading();
        if (serverList != null)
        {
            BuildList();
            menuContainer.visible = false;
            SetTitle();
            editorLevel ??= new Level();
            BuildLoadedLevel();
        }
        else
        {
            // Until a level is downloaded, the designer paints a new one.
            if (editorLevel == null)
            {
                StartNewLevelState();
                FillSettings(editorLevel!);
            }
            else BuildLoadedLevel();
            SetTitle();
            closeMenuContainer.visible = false;
            menuContainer.visible = true;
            RunSequence(GetLevelsFromServer());
        }
        settingsContainer.visible = false;
        MarkClean();
    }

    /// <summary>The settings' input fields and the labels that show their text, filled while the scene is built.</summary>
    internal static List<(InputFieldNode field, LabelNode label)> fieldTexts => Ctx.editorFieldTexts;

    private void ShowFieldTexts()
    {
        foreach (var (field, label) in fieldTexts)
        {
            if (field.destroyed) continue;
            label.text = field.focused ? field.text + "|" : field.text;
        }
    }

    public override void Update()
    {
        ShowFieldTexts();
        PollSimulation();
        var escape = KeyInput.WasPressed(EditKey.Escape) && !fieldHadKeys;
        fieldHadKeys = Engine.focusedField != null;
        if (escape)
        {
            QuitPressed();
            return;
        }
        if (menuContainer.visible)
        {
            if (Engine.focusedField != null) return;
            if (KeyInput.WasPressed(EditKey.Up)) listView.scrollOffset -= 1500;
            if (KeyInput.WasPressed(EditKey.Down)) listView.scrollOffset += 1500;
            return;
        }
        Pointer();
        Wheel();
    }

    /// <summary>
    /// Escape quits; with changes not saved, the first press says so and only a second one quits, so
    /// a slip of the finger loses no work.
    /// </summary>
    private void QuitPressed()
    {
        if (!quitArmed && IsDirty())
        {
            quitArmed = true;
            ShowNotice(Loc.Get("EDITOR_QUIT_UNSAVED"));
            return;
        }
        Platform.quit();
    }

    /// <summary>True when the grid and settings differ from what was last loaded, saved or made new.</summary>
    public bool IsDirty() => cleanJson != null && cleanJson != JsonRecord.ToJson(BuildLevel());

    private void MarkClean()
    {
        cleanJson = JsonRecord.ToJson(BuildLevel());
        quitArmed = false;
    }

    private void Pointer()
    {
        var hit = Engine.HitTest(TouchInput.position);
        var cell = hit?.GetComponent<EditorCell>() is { } ec && ec.manager == this ? ec.cell : null;
        if (cell != hoveredCell)
        {
            if (hoveredCell != null) OnCellExit(hoveredCell);
            if (cell != null) OnCellEnter(cell);
        }
        switch (TouchInput.phase)
        {
            case TouchPhase.Down:
                pointerCell = cell;
                if (cell != null) ClickOnGridCell(cell);
                break;
            case TouchPhase.Hold:
                if (cell != null && cell != pointerCell) ClickOnGridCell(cell);
                pointerCell = cell;
                break;
            default:
                pointerCell = null;
                break;
        }
    }

    private void Wheel()
    {
        scrollDistance += TouchInput.wheel;
        if (scrollDistance > scrollStep)
        {
            scrollDistance -= scrollStep;
            Scroll(-1);
        }
        else if (scrollDistance < -scrollStep)
        {
            scrollDistance += scrollStep;
            Scroll(1);
        }
    }

    public void OnCellEnter(Cell cell)
    {
        hoveredCell = cell;
        scrollDistance = 0;
    }

    public void OnCellExit(Cell cell)
    {
        if (hoveredCell == cell) hoveredCell = null;
    }

    private static string LevelText(int id) => Loc.Get("EDITOR_LEVEL").Replace("{ID}", id.ToString(CultureInfo.InvariantCulture));

    private void SetTitle() => levelTitle.text = levelId == 0 ? Loc.Get("EDITOR_NEW_LEVEL") : LevelText(levelId);

    /// <summary>Shows the status panel with a text, and under it the reason when there is one.</summary>
    public void SetLoading(string msg, string? detail = null, bool canRetry = false)
    {
        loadingContainer.visible = true;
        loadingText.text = msg;
        loadingDetail.text = Meta.Popup.Wrap(detail ?? "", loadingDetail.fontSize, loadingDetail.sizeDelta.X);
        loadingRetry.visible = canRetry;
        // A failure can be read and put away; a request under way cannot.
        loadingClose.visible = detail != null;
        loadingContainer.SetAsLastSibling();
    }

    public void HideLoading() => loadingContainer.visible = false;

    public void ShowNotice(string text) => noticeText.text = Meta.Popup.Wrap(text, noticeText.fontSize, noticeText.sizeDelta.X);

    private Vector2 Centre(Cell cell) => cell.pos + new Vector2(cellWidth / 2, cellWidth / 2);
}
