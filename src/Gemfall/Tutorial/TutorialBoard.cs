using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Tutorial;

/// <summary>
/// The scripted board tutorial of the first levels: it darkens the board except a few cells, shows a
/// hand dragging the one piece it wants moved and a message, and lets only the scripted swaps through.
/// While it exists it also gives the colours of new pieces, so the cascades of each step are the same
/// for every player. It destroys itself when its script ends.
/// </summary>
public sealed class TutorialBoard : Component
{
    public static TutorialBoard? instance { get => GameContext.Current.tutorialBoard; set => GameContext.Current.tutorialBoard = value; }

    // Node names, for scripts and tests.
    public const string CanvasName = "TutorialCanvas";
    public const string OverlayName = "TutorialOverlay";
    public const string WindowName = "TutorialWindow";
    public const string HandName = "TutorialHand";
    public const string MessageName = "TutorialMessage";
    public const string MessageTextName = "TutorialMessageText";
    public const string MessageButtonName = "TutorialMessageOk";
    public const string ArrowName = "TutorialArrow";
    public const string TopBannerName = "TutorialTopBanner";

    // Sprite ids of the procedural art.
    public const string WindowSprite = "tuto_window";
    public const string ArrowSprite = "tuto_arrow";
    public static readonly string[] HandSpriteIds = { "tuto_hand_0", "tuto_hand_1", "tuto_hand_2" };

    /// <summary>Opacity of the darkening.</summary>
    public const float ShadeAlpha = 0.7f;

    // Spawn colours (internal colours, not slots) that make each script's cascades come out as taught.
    public static readonly int[] FirstMatchColors = { 0, 4, 5 };
    public static readonly int[] RocketColors = { 1, 4, 4, 0, 5, 0, 0, 0, 1, 5, 4, 5, 0, 1, 5, 0, 5, 5, 4, 5, 5, 4, 5, 4, 4, 5, 1, 1, 5, 1 };
    public static readonly int[] MegaColors = { 1, 4, 3, 5, 4, 1, 1, 3, 4, 4, 1, 4, 3, 5, 4, 1, 1, 3, 4, 4 };
    public static readonly int[] BombChoice1Colors = { 5, 0, 4, 5 };
    public static readonly int[] BombChoice2Colors = { 4, 4, 4, 5, 5, 0, 4 };

    // overlay
    /// <summary>The darkening overlay with the windows, the hand and the message; shown while a step waits for the player.</summary>
    public Node tutoCanvas = null!;
    /// <summary>The tutorial's root: the message's frame, placed and scaled like the board's grid.</summary>
    public Node tutoRect = null!;
    public Node virtualGridRect = null!, virtualGridHandRect = null!;
    public ImageNode arrowTargetRect = null!;
    public ImageNode virtualTopBanner = null!;
    public ImageNode firstMaskCell = null!;
    public int idxCell;
    public float cellWidth;

    // script
    public Match match;
    public int step = 1;
    public int choice;
    public GameManager GM = null!;

    // message
    public ImageNode messageRect = null!;
    public LabelNode messageTxt = null!;
    public ButtonNode messageBtnGO = null!;
    public Curve bumpUIAC = Curve.Overshoot;
    public Vector3 one = Vector3.One;
    public float messageScale = 1;

    // spawn colours
    public int[] newItemColors = Array.Empty<int>();
    public int newItemIdx;

    // hand
    public ImageNode handImage = null!;
    public string[] handSprites = HandSpriteIds;
    public Node handRect = null!;
    public bool animatingHand;

    // message terms
    public string swapJewelsLoc = "TUTO_SWAP_JEWELS", tutoObjLoc = "TUTO_OBJECTIVES";
    public string tutoMatchRocketLoc = "TUTO_MATCH_ROCKET", tutoRocketColumnLoc = "TUTO_ROCKET_COLUMN";
    public string tutoMatchRocketAgainLoc = "TUTO_MATCH_ROCKET_AGAIN", tutoRocketLineLoc = "TUTO_ROCKET_LINE";
    public string tutoMatchBombLoc = "TUTO_MATCH_BOMB", tutoBombLoc = "TUTO_BOMB";
    public string tutoMatchMegaLoc = "TUTO_MATCH_MEGA", tutoMegaLoc = "TUTO_MEGA", tutoComboLoc = "TUTO_COMBO";

    // The board's nodes this moves about.
    private Node boardCanvas = null!, uiCanvas = null!;
    private Node? boardBackground, pauseButton, topBar, targets;
    // Holds the windows' frames and the darkening around them, in board units.
    private Node shadeRect = null!;
    private readonly List<ImageNode> windows = new();
    private readonly List<ImageNode> shadePieces = new();
    private readonly List<(Vector2 min, Vector2 max)> holes = new();
    private Sequence? handSequence, messageSequence;
    private bool closed;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        animatingHand = false;
        if (tutoCanvas is { destroyed: false } && tutoCanvas.parent is { } p && !p.destroyed) p.Destroy();
    }

    /// <summary>Sets up the overlay and the first step of the tutorial <paramref name="tutorial"/>.</summary>
    public void Initialize(GameManager gm, Match tutorial, Vector2 cellSize)
    {
        GM = gm;
        match = tutorial;
        cellWidth = cellSize.X;
        BuildOverlay(cellSize);

        // 2. the board takes over: no pause, a quick hint, no taps for the interface
        if (pauseButton != null) pauseButton.visible = false;
        GM.timeHint = 0.5f;
        SetMainCanvasOrder(true);
        virtualTopBanner.visible = false;
        newItemIdx = 0;

        // 3. the first step
        switch (match)
        {
            case Match.Classic:
                Windows((3, 4), (4, 4), (5, 4), (5, 5));
                Prompt(5, 5, Direction.Down, 5, 4, swapJewelsLoc, -120, "Tutorial:v1:1:1_02_promptmatch");
                newItemColors = FirstMatchColors;
                break;
            case Match.Vertical:
                Windows((3, 4), (4, 4), (5, 4), (6, 4), (5, 5));
                Prompt(5, 5, Direction.Down, 5, 4, tutoMatchRocketLoc, -120, "Tutorial:v1:2:2_02_promptrocket1");
                newItemColors = RocketColors;
                break;
            case Match.Bomb:
                Windows((0, 5), (1, 5), (2, 5), (3, 5), (1, 6), (1, 7), (6, 4), (7, 4), (8, 4), (7, 3), (7, 5), (7, 6));
                Prompt(0, 5, Direction.Right, 1, 5, tutoMatchBombLoc, -190, "Tutorial:v1:3:3_02_promptbomb");
                break;
            case Match.Mega:
                Windows((2, 4), (3, 4), (4, 4), (5, 4), (6, 4), (4, 5));
                Prompt(4, 5, Direction.Down, 4, 4, tutoMatchMegaLoc, -190, "");
                newItemColors = MegaColors;
                break;
            case Match.MegaCross:
                Windows((4, 4), (4, 5));
                Prompt(4, 5, Direction.Down, 4, 4, tutoComboLoc, -190, "");
                break;
        }
    }

    /// <summary>Initialises from the board instance, as the board's own start does.</summary>
    public void Initialize(Match tutorial, Vector2 cellSize) =>
        Initialize(GameManager.instance ?? throw new InvalidOperationException("The board tutorial needs a board."), tutorial, cellSize);

    /// <summary>The colour of the next new piece while the script gives them; negative when it gives none.</summary>
    public int SpawnColor(int x)
    {
        if (newItemIdx >= newItemColors.Length) return -1;
        return newItemColors[newItemIdx++];
    }

    /// <summary>Whether the swap of the dragged cell <paramref name="first"/> onto <paramref name="second"/> may happen; advances the script.</summary>
    public bool CorrectSwap(Cell first, Cell second)
    {
        if (closed) return true;
        var a = (first.x, first.y);
        var b = (second.x, second.y);
        bool Pair((int, int) p, (int, int) q) => (a == p && b == q) || (a == q && b == p);
        // The mega tutorials also take the drag from just above, which brings the same pieces together.
        bool MegaPair() => Pair((4, 5), (4, 4)) || (a == (4, 6) && b == (4, 5));

        switch (match)
        {
            // Only the first step takes a swap: once the objectives are shown, the button goes on.
            case Match.Classic when step == 1 && Pair((5, 5), (5, 4)):
                Accepted("Tutorial:v1:1:1_03_match1");
                return true;
            case Match.Vertical when step == 1 && Pair((5, 5), (5, 4)):
                Accepted("Tutorial:v1:2:2_03_match1");
                return true;
            case Match.Vertical when step == 2 && Pair((7, 3), (7, 4)):
                Accepted("Tutorial:v1:2:2_05_match2");
                return true;
            case Match.Vertical when step == 3 && Pair((1, 4), (2, 4)):
                Accepted("Tutorial:v1:2:2_07_match3");
                return true;
            case Match.Vertical when step == 4 && Pair((2, 1), (2, 2)):
                Accepted("Tutorial:v1:2:2_09_match4");
                return true;
            case Match.Bomb when step == 1 && (Pair((0, 5), (1, 5)) || Pair((7, 4), (7, 3))):
                choice = Pair((0, 5), (1, 5)) ? 1 : 2;
                newItemColors = choice == 1 ? BombChoice1Colors : BombChoice2Colors;
                newItemIdx = 0;
                Accepted("Tutorial:v1:3:3_03_match1");
                return true;
            case Match.Bomb when step == 2 && ((choice == 1 && Pair((1, 4), (1, 5))) || (choice == 2 && Pair((6, 3), (7, 3)))):
                Finished("Tutorial:v1:3:3_05_match2");
                return true;
            case Match.Mega when step == 1 && MegaPair():
                Accepted("");
                return true;
            case Match.Mega when step == 2 && (a == (4, 4) || b == (4, 4)):
                Finished("");
                return true;
            case Match.MegaCross when MegaPair():
                Finished("");
                return true;
        }
        return false;
    }

    private void Accepted(string gaMsg)
    {
        animatingHand = false;
        Send(gaMsg);
        RunSequence(WaitForNextStep());
    }

    // The last swap of a script: the board goes back down and the tutorial ends.
    private void Finished(string gaMsg)
    {
        animatingHand = false;
        Send(gaMsg);
        SetMainCanvasOrder(false);
        CloseMessage();
    }

    /// <summary>For a control of the scene: goes on to the next step.</summary>
    public void Next() => RunSequence(WaitForNextStep());

    /// <summary>The next step, once the turn of the accepted swap is over.</summary>
    public IEnumerator<object?> WaitForNextStep()
    {
        step += 1;
        tutoCanvas.visible = false;
        SetMainCanvasOrder(false);
        yield return null;
        while (GM._State != GameManager.GameState.Play) yield return null;

        switch (match)
        {
            case Match.Classic when step == 2:
                ShowTargetContainer("Tutorial:v1:1:1_04_objective");
                break;
            case Match.Vertical when step == 2:
                NewStep((5, 4), (6, 4), (7, 4), (7, 3));
                Prompt(7, 3, Direction.Up, 7, 4, tutoRocketColumnLoc, -190, "Tutorial:v1:2:2_04_promptmatchrocket1");
                break;
            case Match.Vertical when step == 3:
                NewStep((1, 2), (1, 3), (1, 4), (2, 4), (1, 5));
                Prompt(2, 4, Direction.Left, 1, 4, tutoMatchRocketAgainLoc, -280, "Tutorial:v1:2:2_06_promptrocket2");
                break;
            case Match.Vertical when step == 4:
                NewStep((1, 2), (2, 2), (3, 2), (2, 1));
                Prompt(2, 1, Direction.Up, 2, 2, tutoRocketLineLoc, -360, "Tutorial:v1:2:2_08_promptmatchrocket2");
                break;
            case Match.Vertical when step >= 5:
                ShowTargetContainer("Tutorial:v1:2:2_10_promptcontinue");
                break;
            case Match.Bomb when step == 2 && choice == 1:
                NewStep((1, 2), (1, 3), (1, 4), (1, 5));
                Prompt(1, 5, Direction.Down, 1, 4, tutoBombLoc, -280, "Tutorial:v1:3:3_04_promptbombmatch");
                break;
            case Match.Bomb when step == 2 && choice == 2:
                NewStep((4, 3), (5, 3), (6, 3), (7, 3));
                Prompt(7, 3, Direction.Left, 6, 3, tutoBombLoc, -280, "Tutorial:v1:3:3_04_promptbombmatch");
                break;
            case Match.Mega when step == 2:
                NewStep((3, 4), (4, 4), (5, 4), (4, 3), (4, 5));
                Prompt(4, 4, Direction.Left, 3, 4, tutoMegaLoc, -190, "");
                break;
        }
        tutoCanvas.visible = true;
    }

    // A step's setup: only its own windows, and the board above the interface.
    private void NewStep(params (int x, int y)[] cells)
    {
        ClearWindows();
        SetMainCanvasOrder(true);
        Windows(cells);
    }

    private void Prompt(int x, int y, Direction hint, int tox, int toy, string term, float messageY, string gaMsg)
    {
        GM.TutoHint(x, y, hint);
        StartHand(x, y, tox, toy);
        StopSequence(messageSequence);
        messageSequence = StartSequence(DisplayMessage(Loc.Get(term), 0.5f, new Vector2(0, messageY), false, gaMsg));
    }

    /// <summary>The final message: the objectives are what the level asks for; its button ends the tutorial.</summary>
    public void ShowTargetContainer(string gaMsg)
    {
        ClearWindows();
        firstMaskCell.visible = false;
        idxCell = 0;
        tutoRect.anchorMin = tutoRect.anchorMax = new Vector2(0.5f, 0.5f);
        tutoRect.pivot = new Vector2(0.5f, 0.5f);
        tutoRect.anchoredPosition = Vector2.Zero;
        tutoRect.sizeDelta = Vector2.Zero;
        tutoRect.scale = Vector2.One;
        placeWithGrid = false;
        arrowTargetRect.SetParent(arrowTargetRect.parent!.parent);
        messageScale = GM.screenSizeUICanvas.X / 800f;
        virtualTopBanner.visible = true;
        PlaceTopBanner();
        messageRect.pivot = new Vector2(0.5f, 0.5f);
        StopSequence(messageSequence);
        messageSequence = StartSequence(DisplayMessage(Loc.Get(tutoObjLoc), 0, Vector2.Zero, true, gaMsg));
        UpdateShade();
    }

    /// <summary>Ends the tutorial: the interface and the pause come back, the hint waits 3 s from now on, and spawns are random again.</summary>
    public void CloseMessage()
    {
        if (closed) return;
        closed = true;
        if (match == Match.Classic) Send("Tutorial:v1:1:1_05_next");
        else if (match == Match.Vertical) Send("Tutorial:v1:2:2_11_next");
        if (pauseButton != null) pauseButton.visible = true;
        GM.timeHint = 3;
        animatingHand = false;
        if (instance == this) instance = null;
        tutoCanvas.parent?.Destroy();
        node.Destroy();
    }

    /// <summary>Adds a highlight window at cell (x, y): the first after a clear reuses the first window.</summary>
    public void SetMaskCellAt(int x, int y)
    {
        ImageNode window;
        if (idxCell == 0) window = firstMaskCell;
        else if (idxCell < windows.Count) window = windows[idxCell];
        else
        {
            window = NewWindow();
            windows.Add(window);
        }
        window.anchoredPosition = new Vector2(cellWidth * x, cellWidth * y);
        window.visible = true;
        idxCell += 1;
        UpdateShade();
    }

    private void Windows(params (int x, int y)[] cells)
    {
        foreach (var (x, y) in cells) SetMaskCellAt(x, y);
    }

    // Removes every window but the first and restarts the count.
    private void ClearWindows()
    {
        for (var i = 1; i < windows.Count; i++) windows[i].visible = false;
        idxCell = 0;
        UpdateShade();
    }

    /// <summary>Raises the board above the interface (true) or puts it back below (false); the message hides either way.</summary>
    public void SetMainCanvasOrder(bool first)
    {
        messageRect.visible = false;
        if (boardCanvas.parent == null || boardCanvas.parent != uiCanvas.parent) return;
        // Moving the board to the interface's index puts it just past the interface when it was below,
        // and just before it when it was above.
        if (first != BoardRaised) boardCanvas.SiblingIndex = uiCanvas.SiblingIndex;
        if (boardBackground is { destroyed: false }) boardBackground.SetParent(first ? uiCanvas : boardCanvas, 0);
        // The overlay stays over both.
        tutoCanvas.parent?.SetAsLastSibling();
    }

    /// <summary>Whether the board is drawn above the interface.</summary>
    public bool BoardRaised => boardCanvas.SiblingIndex > uiCanvas.SiblingIndex;

    private void StartHand(int fromx, int fromy, int tox, int toy)
    {
        animatingHand = false;
        StopSequence(handSequence);
        animatingHand = true;
        handSequence = StartSequence(AnimateHand(fromx, fromy, tox, toy));
    }

    /// <summary>The hand's loop: press, drag to the target cell, fade, rest, again, until the hand is stopped.</summary>
    public IEnumerator<object?> AnimateHand(int fromx, int fromy, int tox, int toy)
    {
        var from = new Vector2((fromx + 0.5f) * cellWidth, (fromy + 0.5f) * cellWidth);
        var to = new Vector2((tox + 0.5f) * cellWidth, (toy + 0.5f) * cellWidth);
        // One wait for every press frame: the hand loops until the player swaps.
        var pressFrame = Wait.Seconds(0.1f);
        while (true)
        {
            if (!animatingHand) break;
            handRect.anchoredPosition = from;
            handImage.tint = Rgba.White;
            handImage.visible = true;
            for (var f = 2; f >= 0; f--)
            {
                handImage.sprite = handSprites[f];
                yield return pressFrame;
                if (!animatingHand) break;
            }
            if (!animatingHand) break;
            for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
            {
                handRect.anchoredPosition = Vector2.Lerp(from, to, Curve.Smooth.Evaluate(t));
                yield return null;
                if (!animatingHand) break;
            }
            if (!animatingHand) break;
            handRect.anchoredPosition = to;
            for (var t = 0f; t < 1f; t += GameTime.deltaTime)
            {
                handImage.tint = Rgba.White.WithAlpha(1 - t);
                yield return null;
                if (!animatingHand) break;
            }
            if (!animatingHand) break;
            handImage.visible = false;
            for (var t = 0f; t < 1f; t += 1.5f * GameTime.deltaTime)
            {
                yield return null;
                if (!animatingHand) break;
            }
        }
        handImage.visible = false;
    }

    /// <summary>Shows a message after <paramref name="delay"/> seconds, growing in with the bump curve.</summary>
    public IEnumerator<object?> DisplayMessage(string txt, float delay, Vector2 pos, bool withBtn, string gaMsg)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        Send(gaMsg);
        messageBtnGO.visible = withBtn;
        LayOutMessage(txt, withBtn);
        messageRect.anchoredPosition = pos;
        messageRect.visible = true;
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            var s = messageScale * bumpUIAC.Evaluate(t);
            messageRect.scale = new Vector2(s, s);
            yield return null;
        }
        messageRect.scale = new Vector2(messageScale, messageScale);
    }

    private static void Send(string gaMsg)
    {
        if (!string.IsNullOrEmpty(gaMsg)) QuillmarManager.AnalyticsDesign(gaMsg, 1);
    }

    // ---- the overlay's nodes

    private const float MessageWidth = 700, MessageFont = 34, MessagePad = 28, ButtonHeight = 88;
    // The renderer's line spacing, as a multiple of the font size.
    private const float LineSpacing = 1.18f;
    private bool placeWithGrid = true;

    private void BuildOverlay(Vector2 cellSize)
    {
        boardCanvas = GM.gridRect.parent!;
        uiCanvas = GM.mainUILayer.parent!;
        boardBackground = boardCanvas.Find("Background");
        pauseButton = uiCanvas.Find("PauseButton");
        topBar = uiCanvas.Find("TopBar");
        targets = GM.TargetManager?.node;

        // The overlay is a canvas of its own above the board and the interface; its first child takes
        // every tap so the interface gets none while the tutorial runs (the board reads the touch itself).
        var canvas = new CanvasNode(CanvasName, CanvasMatch.Height, 1100);
        canvas.SetParent(Engine.root);
        var blocker = new Node("TutorialBlocker") { raycastTarget = true };
        blocker.SetParent(canvas);
        blocker.Stretch();
        tutoCanvas = new Node(OverlayName);
        tutoCanvas.SetParent(canvas);
        tutoCanvas.Stretch();

        virtualGridRect = GridCopy("TutorialGrid");
        shadeRect = new Node("TutorialShade") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = Vector2.Zero };
        shadeRect.SetParent(virtualGridRect);
        firstMaskCell = NewWindow();
        windows.Add(firstMaskCell);
        firstMaskCell.visible = false;

        virtualTopBanner = new ImageNode(TopBannerName, WindowSprite) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero };
        virtualTopBanner.SetParent(virtualGridRect);
        arrowTargetRect = new ImageNode(ArrowName, ArrowSprite) { visible = false, sizeDelta = new Vector2(90, 110), preserveAspect = true };
        arrowTargetRect.SetParent(virtualGridRect);

        virtualGridHandRect = GridCopy("TutorialHandGrid");
        handRect = new Node("TutorialHandRoot") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, sizeDelta = cellSize * 1.3f };
        handRect.SetParent(virtualGridHandRect);
        // The fingertip is at the picture's top left, so the root's pivot goes there.
        handRect.pivot = new Vector2(0.28f, 0.92f);
        handImage = new ImageNode(HandName, handSprites[0]) { visible = false };
        handImage.SetParent(handRect);
        handImage.Stretch();

        tutoRect = new Node("TutorialRoot");
        tutoRect.SetParent(tutoCanvas);
        messageRect = new ImageNode(MessageName, "ui_panel") { visible = false, pivot = new Vector2(0.5f, 1), sizeDelta = new Vector2(MessageWidth, 160) };
        messageRect.SetParent(tutoRect);
        messageTxt = new LabelNode(MessageTextName) { fontSize = MessageFont, color = new Rgba(0.23f, 0.14f, 0.36f, 1), outline = false, bold = true };
        messageTxt.SetParent(messageRect);
        messageBtnGO = new ButtonNode(MessageButtonName, "ui_button_green") { sizeDelta = new Vector2(240, ButtonHeight), onClick = CloseMessage, visible = false };
        messageBtnGO.SetParent(messageRect);
        var ok = new LabelNode(MessageButtonName + "Text", Loc.Get("OK")) { sizeDelta = new Vector2(220, 60), fontSize = 38, bold = true };
        ok.SetParent(messageBtnGO);

        PlaceWithGrid();
    }

    private Node GridCopy(string name)
    {
        var n = new Node(name) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero };
        n.SetParent(tutoCanvas);
        return n;
    }

    private ImageNode NewWindow()
    {
        var w = new ImageNode(WindowName, WindowSprite)
        {
            anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = new Vector2(cellWidth, cellWidth),
        };
        w.SetParent(virtualGridRect);
        return w;
    }

    private void LayOutMessage(string txt, bool withBtn)
    {
        messageTxt.text = Meta.Popup.Wrap(txt, MessageFont, MessageWidth - 2 * MessagePad);
        var lines = 1;
        foreach (var ch in messageTxt.text) if (ch == '\n') lines++;
        var textHeight = lines * MessageFont * LineSpacing;
        var height = textHeight + 2 * MessagePad + (withBtn ? ButtonHeight + MessagePad : 0);
        messageRect.sizeDelta = new Vector2(MessageWidth, height);
        messageTxt.sizeDelta = new Vector2(MessageWidth - 2 * MessagePad, textHeight);
        messageTxt.anchorMin = messageTxt.anchorMax = new Vector2(0.5f, 1);
        messageTxt.pivot = new Vector2(0.5f, 1);
        messageTxt.anchoredPosition = new Vector2(0, -MessagePad);
        messageBtnGO.anchorMin = messageBtnGO.anchorMax = new Vector2(0.5f, 0);
        messageBtnGO.pivot = new Vector2(0.5f, 0);
        messageBtnGO.anchoredPosition = new Vector2(0, MessagePad);
    }

    // Keeps the copies of the grid over the grid, also after a window resize.
    public override void Update()
    {
        if (closed || tutoCanvas.destroyed) return;
        PlaceWithGrid();
        if (virtualTopBanner.visible) PlaceTopBanner();
    }

    private void PlaceWithGrid()
    {
        var grid = GM.gridRect;
        var (min, max) = grid.LocalRect;
        var canvas = tutoCanvas;
        var lo = canvas.WorldToLocal(grid.LocalToWorld(min));
        var hi = canvas.WorldToLocal(grid.LocalToWorld(max));
        var size = grid.size;
        if (size.X <= 0 || float.IsNaN(lo.X)) return;
        var s = (hi.X - lo.X) / size.X;
        var changed = false;
        foreach (var n in new[] { virtualGridRect, virtualGridHandRect })
        {
            if (n.LocalPosition != lo || MathF.Abs(n.scale.X - s) > 1e-5f) changed = true;
            n.sizeDelta = size;
            n.scale = new Vector2(s, s);
            n.LocalPosition = lo;
        }
        if (placeWithGrid)
        {
            tutoRect.anchorMin = tutoRect.anchorMax = Vector2.Zero;
            tutoRect.pivot = new Vector2(0.5f, 0.5f);
            tutoRect.sizeDelta = size;
            tutoRect.scale = new Vector2(s, s);
            tutoRect.LocalPosition = (lo + hi) / 2;
        }
        if (changed) UpdateShade();
    }

    // The top banner frames the objectives above the darkening, with the pointer under them.
    private void PlaceTopBanner()
    {
        var bar = topBar;
        if (bar == null) return;
        var (min, max) = bar.LocalRect;
        var lo = virtualGridRect.WorldToLocal(bar.LocalToWorld(min));
        var hi = virtualGridRect.WorldToLocal(bar.LocalToWorld(max));
        var bmin = Vector2.Min(lo, hi);
        var bmax = Vector2.Max(lo, hi);
        if (virtualTopBanner.anchoredPosition == bmin && virtualTopBanner.sizeDelta == bmax - bmin) return;
        virtualTopBanner.anchoredPosition = bmin;
        virtualTopBanner.sizeDelta = bmax - bmin;
        if (targets != null)
        {
            var (tmin, tmax) = targets.LocalRect;
            arrowTargetRect.pivot = new Vector2(0.5f, 1);
            arrowTargetRect.LocalPosition = arrowTargetRect.parent!.WorldToLocal(targets.LocalToWorld(new Vector2((tmin.X + tmax.X) / 2, tmin.Y)));
            arrowTargetRect.visible = true;
        }
        UpdateShade();
    }

    /// <summary>
    /// Lays the darkening over everything but the windows (and the top banner while it shows): the area
    /// is cut into horizontal bands at the holes' edges, and each band is dark between its holes.
    /// </summary>
    private void UpdateShade()
    {
        holes.Clear();
        for (var i = 0; i < windows.Count && i < Math.Max(idxCell, 0); i++)
            if (windows[i].visible) holes.Add((windows[i].anchoredPosition, windows[i].anchoredPosition + windows[i].sizeDelta));
        if (virtualTopBanner.visible) holes.Add((virtualTopBanner.anchoredPosition, virtualTopBanner.anchoredPosition + virtualTopBanner.sizeDelta));

        const float far = 1500;
        var ys = new List<float> { -far, far };
        foreach (var (min, max) in holes) { ys.Add(min.Y); ys.Add(max.Y); }
        ys.Sort();
        var used = 0;
        for (var i = 0; i + 1 < ys.Count; i++)
        {
            float y0 = ys[i], y1 = ys[i + 1];
            if (y1 - y0 < 0.01f) continue;
            var x = -far;
            foreach (var (min, max) in Spanning(y0, y1))
            {
                if (min.X > x + 0.01f) Piece(ref used, new Vector2(x, y0), new Vector2(min.X, y1));
                x = MathF.Max(x, max.X);
            }
            Piece(ref used, new Vector2(x, y0), new Vector2(far, y1));
        }
        for (var i = used; i < shadePieces.Count; i++) shadePieces[i].visible = false;
    }

    private List<(Vector2 min, Vector2 max)> Spanning(float y0, float y1)
    {
        var list = new List<(Vector2 min, Vector2 max)>();
        foreach (var h in holes)
            if (h.min.Y <= y0 + 0.01f && h.max.Y >= y1 - 0.01f) list.Add(h);
        list.Sort((a, b) => a.min.X.CompareTo(b.min.X));
        return list;
    }

    private void Piece(ref int used, Vector2 min, Vector2 max)
    {
        ImageNode piece;
        if (used < shadePieces.Count) piece = shadePieces[used];
        else
        {
            piece = new ImageNode("TutorialShadePiece", "white")
            {
                anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, tint = Rgba.Black.WithAlpha(ShadeAlpha),
            };
            piece.SetParent(shadeRect);
            shadePieces.Add(piece);
        }
        used++;
        piece.anchoredPosition = min;
        piece.sizeDelta = max - min;
        piece.visible = true;
    }
}
