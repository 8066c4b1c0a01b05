/*
 * Puts the board scene together in code and hands its parts to the GameManager that runs it.
 * Register must have run before Start, which prepares a level and then loads the scene by name,
 * and so reaches Build. Build makes two canvases with different scales, stores the nodes it
 * creates in the manager's fields, and attaches the manager only near the end. The order in which
 * children are added matters, since popups have to cover what was added before them.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Objectives;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>
/// Builds the "Board" scene: the board canvas (800 units wide) with the grid and its layers, and the
/// interface canvas (1100 units high) with the top bar, the objectives row and the popup layer.
/// </summary>
public static class BoardScene
{
    public const string Name = "Board";
    /// <summary>
    /// In interface units. The heights size the bars and also place the grid between them, so a
    /// change here moves the grid as well.
    /// </summary>
    private const float TopBarHeight = 170, BonusBarHeight = 150;

    /// <summary>
    /// Hands over Build as a delegate; no node is created until the scene is loaded.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Prepares the level the start names and opens the board.</summary>
    public static void Start(BoardStart start)
    {
        // A level file wins over a level number. With both, the number only replaces the id: a
        // file whose level has id 3, started with number 12, is played as level 12.
        if (start.levelFile != null)
        {
            var level = LevelFile.Read(start.levelFile);
            level.id = start.levelNumber ?? level.id;
            StaticData.loadedLevel = level;
        }
        else
        {
            // Without a number the player's saved level is used, and level 1 when there is no
            // player data.
            var n = start.levelNumber ?? SaveManager.playerData?.level ?? 1;
            SaveManager.LoadLevelForPlay(n);
        }
        // Comes last, so the level is in place when the scene opens.
        SceneManager.LoadNow(Name);
    }

    /// <summary>
    /// Anchors and pivot at zero put the layer's origin in the parent's lower-left corner, the same
    /// corner Cell.pos refers to. The layer has no size of its own unless the caller stretches it.
    /// </summary>
    private static Node Layer(Node parent, string name)
    {
        var n = new Node(name) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero };
        n.SetParent(parent);
        return n;
    }

    private static void Build(Node root)
    {
        // The width is fixed at 800 units, so the height in units follows the screen's shape.
        var board = root.AddChild(new CanvasNode("BoardCanvas", CanvasMatch.Width, 800));
        var background = board.AddChild(new ImageNode("Background", "background"));
        background.Stretch();

        // The grid is centred between the interface's top bar (170 of 1100 units) and bonus bar (150).
        var boardHeight = 800f * Engine.screenSize.Y / Engine.screenSize.X;
        // The bars are measured in interface units, so the shift is converted to board units: (150
        // - 170) / 2 is -10 of 1100, and on a 1080 x 1920 screen, 1422 board units high, that
        // becomes about -12.9, slightly below the middle.
        var grid = new ImageNode("Grid", "board_back") { anchoredPosition = new Vector2(0, (BonusBarHeight - TopBarHeight) / 2 / 1100f * boardHeight) };
        grid.SetParent(board);
        var gm = new Node("GameManager");
        gm.SetParent(board);
        // Created here but attached to its node only after its fields are filled below.
        var manager = new GameManager { gridRect = grid };
        manager.cellsLayer = Layer(grid, "Cells");
        // The cells' backs and the board's outline change only when a level is built (or edited).
        manager.cellsLayer.still = true;
        // Grounds, paths, pieces, covers, walls and effects are added from the bottom up, so a
        // layer moved in this order would be drawn at another depth.
        manager.groundsLayer = Layer(grid, "Grounds");
        manager.pathsLayer = Layer(grid, "Paths");
        manager.itemsLayer = Layer(grid, "Items");
        // Pieces entering from above the top row appear as they cross into the grid.
        manager.itemsLayer.clipChildren = true;
        manager.coversLayer = Layer(grid, "Covers");
        manager.wallsLayer = Layer(grid, "Walls");
        var fx = Layer(grid, "Effects");
        // The node is invisible, so whatever hangs under it is not drawn.
        manager.pool.rect = new Node("Pool") { visible = false };
        manager.pool.rect.SetParent(grid);

        // Here the height is fixed at 1100 units and the width varies, so lengths cannot be shared
        // with the board canvas without conversion.
        var ui = root.AddChild(new CanvasNode("UICanvas", CanvasMatch.Height, 1100));
        // The anchors span the parent's full width, so a sizeDelta of 0 across means exactly as
        // wide as the screen; the pivot holds the bar to the top edge.
        var top = new ImageNode("TopBar", "ui_topbar") { anchorMin = new Vector2(0, 1), anchorMax = new Vector2(1, 1), pivot = new Vector2(0.5f, 1), sizeDelta = new Vector2(0, TopBarHeight) };
        top.SetParent(ui);
        manager.levelTitleLabel = new LabelNode("LevelTitle") { anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), pivot = new Vector2(0, 0.5f), anchoredPosition = new Vector2(24, 38), sizeDelta = new Vector2(260, 44), align = TextAlign.Left, bold = true };
        manager.levelTitleLabel.SetParent(top);
        manager.movesTitleLabel = new LabelNode("MovesTitle") { anchorMin = new Vector2(1, 0.5f), anchorMax = new Vector2(1, 0.5f), pivot = new Vector2(1, 0.5f), anchoredPosition = new Vector2(-24, 38), sizeDelta = new Vector2(180, 40), align = TextAlign.Center };
        manager.movesTitleLabel.SetParent(top);
        // Offsets count from the bar's middle: the title covers 18 to 58 and this number -53 to
        // 17, so a taller box would run into the title.
        manager.movesLabel = new LabelNode("Moves") { anchorMin = new Vector2(1, 0.5f), anchorMax = new Vector2(1, 0.5f), pivot = new Vector2(1, 0.5f), anchoredPosition = new Vector2(-24, -18), sizeDelta = new Vector2(180, 70), fontSize = 64, bold = true };
        manager.movesLabel.SetParent(top);
        var pause = new ButtonNode("PauseButton", "ui_round") { anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), pivot = new Vector2(0, 0.5f), anchoredPosition = new Vector2(24, -26), sizeDelta = new Vector2(64, 64) };
        pause.SetParent(top);
        var pauseMark = new LabelNode("PauseMark", "II") { sizeDelta = new Vector2(64, 64), fontSize = 34, bold = true };
        pauseMark.SetParent(pause);
        var targets = new Node("Targets") { anchorMin = new Vector2(0.5f, 0.5f), anchorMax = new Vector2(0.5f, 0.5f), sizeDelta = new Vector2(420, 120), anchoredPosition = new Vector2(-30, -10) };
        targets.SetParent(top);
        manager.scoreLabel = new LabelNode("Score", "0") { anchorMin = new Vector2(0.5f, 1), anchorMax = new Vector2(0.5f, 1), anchoredPosition = new Vector2(0, -200), sizeDelta = new Vector2(300, 50) };
        manager.scoreLabel.SetParent(ui);
        manager.bonusTitleBar = new Node("BonusBar") { anchorMin = new Vector2(0.5f, 0), anchorMax = new Vector2(0.5f, 0), pivot = new Vector2(0.5f, 0), sizeDelta = new Vector2(600, BonusBarHeight) };
        manager.bonusTitleBar.SetParent(ui);
        // Needs the bar and the grid to exist already; the other links are set on the returned
        // manager below.
        var bonuses = BonusManager.Build(manager.bonusTitleBar, grid);
        bonuses.gameManager = manager;
        bonuses.topUI = top;
        bonuses.topUIimg = top;
        bonuses.targetContainerUI = targets;
        bonuses.bgImg = background;
        manager.tapToSkipLabel = new LabelNode("TapToSkip", Loc.Get("TAP_TO_SKIP")) { sizeDelta = new Vector2(500, 56), fontSize = 40, bold = true };
        // A child of the grid, so its size is in board units, and added after the layers so that
        // it lies over the pieces.
        manager.tapToSkipLabel.SetParent(grid);
        // The score bar belongs to the bars under the popups, which dim it with the rest of the board.
        var score = ui.AddChild("ScoreManager").AddComponent<ScoreManager>();
        manager.mainUILayer = Layer(ui, "MainUI");
        manager.mainUILayer.Stretch();
        // Added to the interface canvas after the bars, the score and MainUI, so that popups cover
        // them all.
        manager.popupLayer = Layer(ui, "Popups");
        manager.popupLayer.Stretch();

        var targetsManager = targets.AddComponent(new TargetsManager { targetContainer = targets });
        bonuses.scoreUI = score.node;
        var effects = fx.AddComponent<EffectsManager>();
        manager.TargetManager = targetsManager;
        manager.ScoreManager = score;
        manager.effectsManager = effects;
        // Attached only once the layers, labels and the three helper managers are set, so the
        // component does not start with those fields null.
        gm.AddComponent(manager);
        // The button and the Escape key in BoardKeys both end in ShowPausePopup, but the checks on
        // game state and tutorial in BoardKeys apply to the key alone.
        pause.onClick = manager.ShowPausePopup;
        gm.AddComponent(new BoardKeys { board = manager });
    }
}
