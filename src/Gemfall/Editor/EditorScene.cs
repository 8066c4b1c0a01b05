/*
 * Creates the editor's node tree in code and connects it to the EditorManager that drives it.
 * Register ties the scene name to Build, so it has to run before Open loads that name. Build makes
 * the manager as a plain object, lets one helper per panel store its nodes in the manager's
 * fields, and attaches the manager as a component last. The helpers' order is also the stacking
 * order, with later panels over earlier ones. Outside the editor, a scene-loaded handler adds the
 * way back from a board under test.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Editor;

/// <summary>
/// Builds the "Editor" scene: a canvas 1000 units wide with the title and command bar at the top, the
/// 900-unit grid below it, the tool palette at the bottom, and the level list, status, settings and
/// simulation panels over them.
/// </summary>
public static class EditorScene
{
    public const string Name = "Editor";
    /// <summary>
    /// PaletteCell sets only the height of a palette row; the column width is worked out in
    /// BuildPalette from Width and PaletteColumns.
    /// </summary>
    public const float Width = 1000, TopBarHeight = 200, PaletteCell = 88;
    public const string SettingsFaceName = "EditorSettingsFace";
    /// <summary>
    /// Rim of the settings panel: the 980 by 900 panel carries a lighter face of 964 by 884, so 8
    /// units of the darker colour show on each side.
    /// </summary>
    private const float SettingsBorder = 8;
    /// <summary>
    /// With the four rows Build reserves, this gives 44 places, and 41 tools use them. A 45th tool
    /// would start a fifth row below the palette's edge.
    /// </summary>
    private const int PaletteColumns = 11;

    /// <summary>
    /// Meant to be called once: each call adds the handler again, and two handlers would put two
    /// back buttons on the board.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(Name, Build);
        SceneManager.sceneLoaded += AddBackButton;
    }

    /// <summary>Opens the editor, with the tuning record the board needs when a level is played from it.</summary>
    public static void Open()
    {
        // Loaded only when nothing has set it yet, so settings already in memory are kept. This
        // and the player data come before the scene change, so they are in place when the scene
        // starts.
        StaticData.gameSettings ??= GameSettings.Load(Content.Root);
        SaveManager.LoadPlayerData();
        SceneManager.LoadNow(Name);
    }

    /// <summary>A board played from the editor gets a button back to it.</summary>
    private static void AddBackButton(string scene)
    {
        // The editor's level stays in the game's context after the designer leaves, so its
        // presence alone does not prove a test run. The board must also have no
        // StaticData.loadedLevel, which marks a level that came from elsewhere.
        if (scene != Board.BoardScene.Name || StaticData.loadedLevel != null || EditorManager.editorLevel == null) return;
        if (Engine.FindNodeByName("UICanvas") is not { } ui) return;
        // Anchor and pivot are both the bottom right corner, so the offset leaves a 20-unit margin
        // there. Clicking builds the editor afresh, and EditorManager.Start then restores the grid
        // from editorLevel.
        var back = new ButtonNode("EditorBackButton", "ui_button_green")
        {
            anchorMin = new Vector2(1, 0), anchorMax = new Vector2(1, 0), pivot = new Vector2(1, 0),
            anchoredPosition = new Vector2(-20, 20), sizeDelta = new Vector2(230, 80),
            onClick = () => SceneManager.Load(Name),
        };
        back.SetParent(ui);
        Text(back, "EditorBackLabel", Loc.Get("EDITOR_BACK"), 30, bold: true).Stretch();
    }

    /// <summary>
    /// The starting size, for example 200 by 42 for a 30-unit font, is only a default: each caller
    /// here then stretches the label or gives it a rectangle through Place.
    /// </summary>
    private static LabelNode Text(Node parent, string name, string text, float size, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var l = new LabelNode(name, text) { fontSize = size, bold = bold, align = align, sizeDelta = new Vector2(200, size * 1.4f) };
        l.SetParent(parent);
        return l;
    }

    /// <summary>
    /// Puts both anchors on one point, so the node keeps the given size instead of stretching with
    /// its parent. It joins the end of the parent's children, which makes the order of Place calls
    /// matter, and returns the node so that calls can be nested in an assignment.
    /// </summary>
    private static T Place<T>(T node, Node parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) where T : Node
    {
        node.anchorMin = node.anchorMax = anchor;
        node.pivot = pivot;
        node.anchoredPosition = position;
        node.sizeDelta = size;
        node.SetParent(parent);
        return node;
    }

    /// <summary>
    /// Y grows upwards, so offsets from the two top anchors are negative to move down and those
    /// from the bottom one are positive.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopCentre = new(0.5f, 1), Centre = new(0.5f, 0.5f), BottomCentre = new(0.5f, 0);

    /// <summary>
    /// Buttons sit 128 units down and are 62 high, which ends them at 190 of the bar's 200 units.
    /// The label is handed out for the caller that has to change its text later.
    /// </summary>
    private static ButtonNode Command(Node parent, string name, string term, float x, float width, Action click, out LabelNode label)
    {
        var b = Place(new ButtonNode(name, "ui_button"), parent, TopLeft, new Vector2(0, 1), new Vector2(x, -128), new Vector2(width, 62));
        b.onClick = click;
        label = Text(b, name + "Label", Loc.Get(term), 22, bold: true);
        label.Stretch();
        return b;
    }

    private static void Build(Node root)
    {
        // The list lives in the game's context and would otherwise still hold the fields of the
        // previous visit. It has to be emptied before BuildSettings, whose inputs are added to it.
        EditorManager.fieldTexts.Clear();
        // The width stays at 1000 units on any screen and the height follows the screen's shape,
        // so the height is read back below and the layout adapts to it.
        var canvas = root.AddChild(new CanvasNode("EditorCanvas", CanvasMatch.Width, Width));
        canvas.AddChild(new ImageNode("EditorBackground", "background")).Stretch();
        var height = canvas.sizeDelta.Y;
        var managerNode = canvas.AddChild("EditorManager");
        // Not attached to its node yet. Its methods can already be bound to buttons, since a
        // delegate needs only the object.
        var m = new EditorManager();

        // Title, notice and the command bar.
        var top = Place(new ImageNode("EditorTopBar", "ui_topbar"), canvas, TopCentre, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(Width, TopBarHeight));
        m.levelTitle = Place(Text(top, "EditorTitle", "", 40, bold: true, TextAlign.Left), top, TopLeft, new Vector2(0, 1), new Vector2(24, -12), new Vector2(560, 56));
        // ShowNotice wraps its text to this label's width, so changing the 950 also changes where
        // the lines break.
        m.noticeText = Place(Text(top, "EditorNotice", "", 19, align: TextAlign.Left), top, TopLeft, new Vector2(0, 1), new Vector2(24, -66), new Vector2(950, 56));
        m.noticeText.color = new Rgba(1f, 0.9f, 0.55f);
        // The order here is the order from left to right. The node names are also compared in the
        // loop below, so a renamed save, play or simulate button must be renamed there too.
        var commands = new (string name, string term, Action click)[]
        {
            ("EditorListButton", "EDITOR_LIST", m.ShowMenu), ("EditorPreviousButton", "EDITOR_PREVIOUS", m.PreviousLevel),
            ("EditorNextButton", "EDITOR_NEXT", m.NextLevel), ("EditorNewButton", "EDITOR_NEW", m.CreateNewLevel),
            ("EditorReloadButton", "EDITOR_RELOAD", m.ReloadLvl), ("EditorSettingsButton", "EDITOR_SETTINGS", m.ToggleSettings),
            ("EditorSaveButton", "EDITOR_SAVE", m.Save), ("EditorPlayButton", "EDITOR_PLAY", m.Play),
            ("EditorSimulateButton", "EDITOR_SIMULATE", m.Simulate),
        };
        // Nine buttons and eight gaps between margins of 24: (1000 - 48 - 48) / 9 gives about
        // 100.4 units each. The 8 and 9 are tied to the table above; a tenth command would start
        // near 982 and run off the bar.
        const float gap = 6, bw = (Width - 24 * 2 - gap * 8) / 9;
        for (var i = 0; i < commands.Length; i++)
        {
            var (name, term, click) = commands[i];
            var b = Command(top, name, term, 24 + i * (bw + gap), bw, click, out var label);
            if (name == "EditorSaveButton" || name == "EditorPlayButton") b.sprite = "ui_button_green";
            if (name == "EditorSimulateButton") m.simulateLabel = label;
        }

        // The grid, shrunk to fit between the bars on a short screen.
        var paletteRows = 4;
        // Four rows of 88 and 16 units of padding make 368. The simulation panel takes the same
        // height so that it covers the palette exactly.
        var paletteHeight = paletteRows * PaletteCell + 16;
        var room = height - TopBarHeight - paletteHeight - 24;
        // With a 900-unit grid, a canvas 1300 high leaves 1300 - 200 - 368 - 24 = 708 units, a
        // scale of about 0.79. The grid is never enlarged, and it stops shrinking at 0.3.
        var gridScale = Math.Clamp(room / EditorManager.GridSize, 0.3f, 1f);
        // The backing gets its reduced size directly and is not scaled itself, because a scale
        // here would multiply with the one set on the grid inside it.
        var gridBack = Place(new ImageNode("EditorGridBack", "board_back"), canvas, TopCentre, new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight - 8),
            new Vector2(EditorManager.GridSize + 24, EditorManager.GridSize + 24) * gridScale);
        // Keeps its full size and is shrunk only through its scale, so cell positions inside it
        // stay in unscaled units whatever the screen.
        var grid = Place(new Node("EditorGrid"), gridBack, Centre, Centre, Vector2.Zero, new Vector2(EditorManager.GridSize, EditorManager.GridSize));
        grid.scale = new Vector2(gridScale, gridScale);
        m.gridRect = grid;
        // A layer has no size and sits at the grid's bottom left corner, so its children's
        // positions are measured from that corner.
        Node Layer(string name) => Place(new Node(name), grid, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The layers are stacked in the order they are created, from the cells at the bottom to
        // the walls on top. Moving a line here changes what hides what.
        m.cellsContainer = Layer("EditorCells");
        m.groundsContainer = Layer("EditorGrounds");
        m.exitsContainer = Layer("EditorPaths");
        m.beltsContainer = Layer("EditorBelts");
        m.itemsContainer = Layer("EditorItems");
        m.coversContainer = Layer("EditorCovers");
        m.separatorsContainer = Layer("EditorWalls");

        // The palette comes before the simulation panel because the two share one rectangle and
        // the results must cover the tools. The status panel comes last, over everything else.
        BuildPalette(m, canvas, paletteHeight);
        BuildSettings(m, canvas, height);
        BuildSimulation(m, canvas, paletteHeight);
        BuildMenu(m, canvas, height);
        BuildStatus(m, canvas);

        // Must stay last: once attached, the manager's Awake and Start can run, and Start uses the
        // grid, palette, settings and menu nodes stored above.
        managerNode.AddComponent(m);
    }

    private static void BuildPalette(EditorManager m, Node canvas, float paletteHeight)
    {
        var palette = Place(new ImageNode("EditorPalette", "ui_panel"), canvas, BottomCentre, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(Width - 8, paletteHeight));
        // No click is set on the tools here. EditorManager.Start walks this node's descendants and
        // wires each button that carries an EditorBtn.
        m.editorGameBtnsContainer = palette;
        var sm = SpriteManager.instance;
        var tools = new List<(string field, string term, EditorBtn tool, string sprite, float rotation)>();
        void Cell(string f, string term, CellType t, string sprite) => tools.Add((f, term, new EditorBtn { btnType = EditorBtn.BtnType.Cell, cellType = t }, sprite, 0));
        void Cover(string f, string term, CoverType t) => tools.Add((f, term, new EditorBtn { btnType = EditorBtn.BtnType.Cover, coverType = t }, EditorManager.CoverSprite(t, 2), 0));
        // One picture serves both edges of a cell: upright for the left edge, turned by 90 degrees
        // for the top one.
        void Wall(string f, string term, SeparatorType t, Direction d) => tools.Add((f, term, new EditorBtn { btnType = EditorBtn.BtnType.Separator, separatorType = t, direction = d },
            t == SeparatorType.Wall ? sm.wallSprite : sm.indestructibleWallSprite, d == Direction.Left ? 0 : 90));
        // The belt picture is taken as pointing left, so left needs no turn and the other
        // directions are rotations of it. Exits and portals ignore the direction and are not
        // turned.
        void PathTool(string f, string term, PathType t, Direction d = Direction.Left) => tools.Add((f, term, new EditorBtn { btnType = EditorBtn.BtnType.Path, pathType = t, direction = d },
            EditorManager.PathSprite(t), t != PathType.Belt ? 0 : d switch { Direction.Up => 270, Direction.Down => 90, Direction.Right => 180, _ => 0 }));
        void Ground(string f, string term, GroundType t) => tools.Add((f, term, new EditorBtn { btnType = EditorBtn.BtnType.Ground, groundType = t }, EditorManager.GroundSprite(t, 2), 0));
        void Item(string f, string term, ItemType t) => tools.Add((f, term, new EditorBtn { btnType = EditorBtn.BtnType.Item, itemType = t },
            EditorManager.ItemSprite(t, 0, EditorManager.DefaultPower(t)), t == ItemType.Vertical ? 90 : 0));

        // Entries fill the palette from left to right and then downwards, so the twelfth,
        // topWallBtn, opens the second row. The first string must be the exact name of a public
        // EditorManager field, because the tool is stored there by name.
        Cell("freeCellBtn", "EDITOR_TOOL_FREE", CellType.Free, "cell");
        Cell("emptyCellBtn", "EDITOR_TOOL_HOLE", CellType.None, "white");
        Cell("emptyBlockBtn", "EDITOR_TOOL_BLOCK", CellType.NoneBlock, "white");
        Cell("emptySpawnBtn", "EDITOR_TOOL_SPAWN", CellType.NoneSpawn, "editor_arrow");
        Cover("jellyBtn", "EDITOR_TOOL_JELLY", CoverType.Jelly);
        Cover("chainBtn", "EDITOR_TOOL_CHAIN", CoverType.Chain);
        Cover("iceBtn", "EDITOR_TOOL_ICE", CoverType.Ice);
        Cover("waterBtn", "EDITOR_TOOL_WATER", CoverType.Water);
        Ground("grassBtn", "EDITOR_TOOL_GRASS", GroundType.Grass);
        Ground("stoneBtn", "EDITOR_TOOL_STONE", GroundType.Stone);
        Wall("leftWallBtn", "EDITOR_TOOL_LEFT_WALL", SeparatorType.Wall, Direction.Left);
        Wall("topWallBtn", "EDITOR_TOOL_TOP_WALL", SeparatorType.Wall, Direction.Up);
        Wall("leftIndBtn", "EDITOR_TOOL_LEFT_STEEL", SeparatorType.Indestructible, Direction.Left);
        Wall("topIndBtn", "EDITOR_TOOL_TOP_STEEL", SeparatorType.Indestructible, Direction.Up);
        PathTool("exitCellBtn", "EDITOR_TOOL_EXIT", PathType.Exit);
        PathTool("portalInBtn", "EDITOR_TOOL_PORTAL_IN", PathType.PortalIn);
        PathTool("portalOutBtn", "EDITOR_TOOL_PORTAL_OUT", PathType.PortalOut);
        PathTool("upBeltBtn", "EDITOR_TOOL_BELT_UP", PathType.Belt, Direction.Up);
        PathTool("downBeltBtn", "EDITOR_TOOL_BELT_DOWN", PathType.Belt, Direction.Down);
        PathTool("leftBeltBtn", "EDITOR_TOOL_BELT_LEFT", PathType.Belt, Direction.Left);
        // The name has to match the manager's field letter for letter, with its spelling as it
        // stands.
        PathTool("rightBellBtn", "EDITOR_TOOL_BELT_RIGHT", PathType.Belt, Direction.Right);
        Item("classicBtn", "EDITOR_TOOL_PIECE", ItemType.Classic);
        Item("horizonBtn", "EDITOR_TOOL_ROW_ROCKET", ItemType.Horizontal);
        Item("verticalBtn", "EDITOR_TOOL_COLUMN_ROCKET", ItemType.Vertical);
        Item("bombBtn", "EDITOR_TOOL_BOMB", ItemType.Bomb);
        Item("megaBtn", "EDITOR_TOOL_MEGA", ItemType.Mega);
        Item("chameleonBtn", "EDITOR_TOOL_CHAMELEON", ItemType.Chameleon);
        Item("timerBombBtn", "EDITOR_TOOL_COUNTDOWN", ItemType.CountdownBomb);
        Item("boxBtn", "EDITOR_TOOL_BOX", ItemType.Box);
        Item("colorBoxBtn", "EDITOR_TOOL_COLOUR_BOX", ItemType.ColoredBox);
        Item("metalBtn", "EDITOR_TOOL_METAL", ItemType.Metal);
        Item("cookieBtn", "EDITOR_TOOL_COOKIE", ItemType.Cookie);
        Item("chocoBtn", "EDITOR_TOOL_CHOCOLATE", ItemType.Chocolate);
        Item("licoriceBtn", "EDITOR_TOOL_LICORICE", ItemType.Licorice);
        Item("appleBtn", "EDITOR_TOOL_APPLES", ItemType.Apples);
        Item("manuscritBtn", "EDITOR_TOOL_MANUSCRIPT", ItemType.Manuscrit);
        Item("keyBtn", "EDITOR_TOOL_KEY", ItemType.Key);
        Item("watchBtn", "EDITOR_TOOL_WATCH", ItemType.Watch);
        Item("chestBtn", "EDITOR_TOOL_CHEST", ItemType.Chest);
        Item("flowerBtn", "EDITOR_TOOL_FLOWER", ItemType.Flower);
        Item("lanternBtn", "EDITOR_TOOL_LANTERN", ItemType.Lantern);

        // (1000 - 8 - 16) / 11 is about 88.7 units: the panel's width less 8 units of padding on
        // each side.
        var cw = (Width - 8 - 16) / PaletteColumns;
        for (var i = 0; i < tools.Count; i++)
        {
            var (field, term, tool, sprite, rotation) = tools[i];
            var (col, row) = (i % PaletteColumns, i / PaletteColumns);
            // Drops the last three letters and raises the first, so freeCellBtn becomes
            // ToolFreeCell. A field name must therefore end in a three-letter suffix such as Btn.
            var name = "Tool" + char.ToUpperInvariant(field[0]) + field[1..^3];
            // Each button is inset by 2 units within its slot, leaving 4 between neighbours. Tool
            // 13 falls in column 2, row 1, at about (187.5, -98).
            var b = Place(new ButtonNode(name, "ui_button_gray"), palette, TopLeft, new Vector2(0, 1), new Vector2(8 + col * cw + 2, -8 - row * PaletteCell - 2), new Vector2(cw - 4, PaletteCell - 4));
            // The hole and block tools share the plain white picture, so the tint is all that
            // tells their icons apart. Tools of other kinds keep their own colours.
            var tint = tool.btnType == EditorBtn.BtnType.Cell ? tool.cellType switch
            {
                CellType.None => EditorManager.blue,
                CellType.NoneBlock => EditorManager.red,
                CellType.NoneSpawn => EditorManager.green,
                _ => Rgba.White,
            } : Rgba.White;
            // An exit is shown on a cell, so the exit picture is the button's third image.
            if (tool.btnType == EditorBtn.BtnType.Path && tool.pathType == PathType.Exit)
                Place(new ImageNode(name + "Back", "cell"), b, TopCentre, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(56, 56));
            // The pivot is the icon's centre, so a rotated picture stays in place. Centred 32
            // units down and 56 high, it covers 4 to 60, exactly over the cell picture placed
            // under an exit.
            var icon = Place(new ImageNode(name + "Icon", sprite) { tint = tint, rotation = rotation }, b, TopCentre, new Vector2(0.5f, 0.5f), new Vector2(0, -32), new Vector2(56, 56));
            _ = icon;
            Place(Text(b, name + "Label", Loc.Get(term), 15), b, BottomCentre, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(cw - 4, 22));
            b.AddComponent(tool);
            // GetField finds public fields only. A name that is misspelt, renamed or made private
            // gives null, and building the scene then throws; the compiler does not catch it.
            typeof(EditorManager).GetField(field)!.SetValue(m, tool);
        }
    }

    /// <summary>
    /// Use this rather than MakeInput for a new field: only the pair recorded here lets
    /// EditorManager.ShowFieldTexts copy the typed text to the label on each update.
    /// </summary>
    private static InputFieldNode Input(Node parent, string name, Vector2 anchor, Vector2 position, float width)
    {
        var field = MakeInput(parent, name, anchor, position, width);
        // The renderer draws a field's picture; its text is drawn by a label the editor keeps in step.
        var label = new LabelNode(name + "Text") { fontSize = 26, color = field.color, outline = false };
        label.SetParent(field);
        label.Stretch();
        EditorManager.fieldTexts.Add((field, label));
        return field;
    }

    /// <summary>
    /// Whatever the anchor, the pivot is the top left corner, so the position always names that
    /// corner. Input is limited to seven characters.
    /// </summary>
    private static InputFieldNode MakeInput(Node parent, string name, Vector2 anchor, Vector2 position, float width)
    {
        return Place(new InputFieldNode(name, "white") { contentType = InputFieldNode.ContentType.IntegerNumber, maxLength = 7, fontSize = 26, align = TextAlign.Center,
                tint = new Rgba(0.93f, 0.93f, 1f), color = new Rgba(0.1f, 0.06f, 0.2f) },
            parent, anchor, new Vector2(0, 1), position, new Vector2(width, 46));
    }

    private static void BuildSettings(EditorManager m, Node canvas, float height)
    {
        // The layout below is written for this fixed height; a short screen shrinks the finished
        // panel as a whole.
        var panelHeight = 900f;
        // A square-cornered panel: the popups' framed picture would put its wide frame and rounded corners
        // over the rows of objectives, which fill the panel to its edges.
        var panel = Place(new ImageNode("EditorSettings", "white") { raycastTarget = true, tint = Rgba.FromBytes(0x5A, 0x3C, 0xB0) }, canvas, TopCentre, new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight - 4), new Vector2(980, panelHeight));
        // Placed before the rows so that it lies behind them.
        Place(new ImageNode(SettingsFaceName, "white") { tint = Rgba.FromBytes(0xF6, 0xF2, 0xFF) }, panel, Centre, Centre, Vector2.Zero, new Vector2(980 - 2 * SettingsBorder, panelHeight - 2 * SettingsBorder));
        // A canvas 1000 high gives (1000 - 220) / 900, about 0.87. The pivot is at the top centre,
        // so the panel shrinks towards the command bar and its top edge stays put.
        var scale = Math.Min(1f, (height - TopBarHeight - 20) / panelHeight);
        panel.scale = new Vector2(scale, scale);
        m.settingsContainer = panel;

        Place(Text(panel, "SettingsColoursLabel", Loc.Get("EDITOR_COLOURS"), 28, bold: true, TextAlign.Left), panel, TopLeft, new Vector2(0, 1), new Vector2(70, -56), new Vector2(200, 46));
        // Index 0 stands for three colours and index 3 for six; code that reads the array has to
        // add or subtract 3.
        m.colorCountBtns = new ImageNode[4];
        for (var i = 0; i < 4; i++)
        {
            var b = Place(new ButtonNode($"SettingsColours{i + 3}", "ui_button_gray"), panel, TopLeft, new Vector2(0, 1), new Vector2(260 + i * 90, -52), new Vector2(80, 54));
            Text(b, $"SettingsColours{i + 3}Label", (i + 3).ToString(System.Globalization.CultureInfo.InvariantCulture), 28, bold: true).Stretch();
            m.colorCountBtns[i] = b;
        }
        var close = Place(new ButtonNode("SettingsCloseButton", "ui_close"), panel, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -30), new Vector2(64, 64));
        close.onClick = m.ToggleSettings;

        Place(Text(panel, "SettingsMovesLabel", Loc.Get("EDITOR_MOVES"), 28, bold: true, TextAlign.Left), panel, TopLeft, new Vector2(0, 1), new Vector2(70, -128), new Vector2(200, 46));
        m.moveInput = Input(panel, "SettingsMovesInput", TopLeft, new Vector2(260, -128), 110);
        Place(Text(panel, "SettingsStarsLabel", Loc.Get("EDITOR_STARS"), 28, bold: true, TextAlign.Left), panel, TopLeft, new Vector2(0, 1), new Vector2(410, -128), new Vector2(140, 46));
        m.starsInputs = new InputFieldNode[3];
        for (var i = 0; i < 3; i++) m.starsInputs[i] = Input(panel, $"SettingsStar{i + 1}Input", TopLeft, new Vector2(540 + i * 125, -128), 115);

        Place(Text(panel, "SettingsObjectivesLabel", Loc.Get("EDITOR_OBJECTIVES"), 28, bold: true, TextAlign.Left), panel, TopLeft, new Vector2(0, 1), new Vector2(70, -196), new Vector2(300, 46));
        Place(Text(panel, "SettingsCountHint", Loc.Get("EDITOR_COUNT_HINT"), 20, align: TextAlign.Left), panel, TopLeft, new Vector2(0, 1), new Vector2(330, -204), new Vector2(620, 36));

        // Reaches only labels that are direct children of the panel at this point. Labels on
        // buttons and in input fields sit deeper and keep their own colours, and a caption added
        // after this loop would miss the dark style.
        foreach (var label in panel.Children.OfType<LabelNode>())
        {
            label.color = new Rgba(0.16f, 0.08f, 0.32f);
            label.outline = false;
        }
        var sm = SpriteManager.instance;
        // Each entry describes one objective by a cover, a ground, a combination or an item, the
        // last with a colour where it matters. List order is the order on the panel.
        var targets = new List<(string name, EditorTargetBtn target, string sprite)>();
        foreach (var c in new[] { CoverType.Jelly, CoverType.Chain, CoverType.Ice, CoverType.Water })
            targets.Add(($"Cover{c}", new EditorTargetBtn { cover = c }, EditorManager.CoverSprite(c, 1)));
        foreach (var g in new[] { GroundType.Stone, GroundType.Grass })
            targets.Add(($"Ground{g}", new EditorTargetBtn { ground = g }, EditorManager.GroundSprite(g, 1)));
        foreach (var (combo, sprite) in new[] { (Match.Bomb, sm.doubleBombSprite), (Match.Cross, sm.doubleRocketSprite), (Match.MegaCross, sm.rocketBombSprite), (Match.Mega, sm.megaMegaSprite) })
            targets.Add(($"Combo{combo}", new EditorTargetBtn { specialMatch = combo }, sprite));
        // The objective stores the colour slot s, while the picture is looked up through
        // StaticData.colorsOrder. The two numbers can differ, so neither should replace the other.
        for (var s = 0; s < 6; s++)
            targets.Add(($"Classic{s}", new EditorTargetBtn { item = ItemType.Classic, color = s }, sm.classicItemSprites[StaticData.colorsOrder[s]]));
        // The box pictures lie in runs of SpriteStages.ColoredBox per colour, so the product is
        // the first picture of a colour's run; with n stages, colour 2 starts at 2n.
        for (var s = 0; s < 6; s++)
            targets.Add(($"ColourBox{s}", new EditorTargetBtn { item = ItemType.ColoredBox, color = s }, sm.coloredBoxSprites[StaticData.colorsOrder[s] * SpriteStages.ColoredBox]));
        foreach (var t in new[] { ItemType.Box, ItemType.Metal, ItemType.Cookie, ItemType.Chocolate, ItemType.Licorice, ItemType.Apples, ItemType.Manuscrit,
                     ItemType.Key, ItemType.Watch, ItemType.Chest, ItemType.Flower, ItemType.Lantern, ItemType.CountdownBomb })
            targets.Add(($"Item{t}", new EditorTargetBtn { item = t }, EditorManager.ItemSprite(t, 0, 1)));

        // The 35 objectives fill five rows of eight, with room for 40. The fifth row ends 250 + 4
        // * 122 + 114 = 852 units down; a sixth would pass the panel's 900.
        const int columns = 8;
        const float tw = 108, th = 122;
        for (var i = 0; i < targets.Count; i++)
        {
            var (name, target, sprite) = targets[i];
            var (col, row) = (i % columns, i / columns);
            // Slot 10, for example, is column 2, row 1, at (276, -372). The holder groups header
            // and input and carries the component, so the objective is one node.
            var holder = Place(new Node("Target" + name), panel, TopLeft, new Vector2(0, 1), new Vector2(60 + col * tw, -250 - row * th), new Vector2(tw - 8, th - 8));
            var header = Place(new ButtonNode("Target" + name + "Header", "ui_button_gray"), holder, TopCentre, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(72, 72));
            Place(new ImageNode("Target" + name + "Picture", sprite), header, Centre, Centre, Vector2.Zero, new Vector2(58, 58));
            target.header = header;
            // MakeInput positions the top left corner, so -46 with a width of 92 centres the field
            // under the picture.
            target.input = Input(holder, "Target" + name + "Input", BottomCentre, new Vector2(-46, 44), 92);
            holder.AddComponent(target);
            m.targetBtns.Add(target);
        }
    }

    private static void BuildSimulation(EditorManager m, Node canvas, float paletteHeight)
    {
        // Has the palette's exact rectangle and starts hidden. While shown it takes the pointer,
        // so clicks do not reach the tools beneath.
        var panel = Place(new ImageNode("EditorSimulation", "ui_panel") { raycastTarget = true, visible = false }, canvas, BottomCentre, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(Width - 8, paletteHeight));
        m.simPanel = panel;
        m.simTitle = Place(Text(panel, "SimulationTitle", "", 30, bold: true, TextAlign.Left), panel, TopLeft, new Vector2(0, 1), new Vector2(40, -26), new Vector2(760, 44));
        m.simSummary = Place(Text(panel, "SimulationSummary", "", 20, align: TextAlign.Left), panel, TopLeft, new Vector2(0, 1), new Vector2(40, -68), new Vector2(860, 60));
        var close = Place(new ButtonNode("SimulationCloseButton", "ui_close"), panel, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-14, -14), new Vector2(60, 60));
        close.onClick = m.CloseSimulation;
        // With a palette of 368 this is 168, so the charts reach from 44 to 212 above the panel's
        // bottom and stay below the summary, which ends at 240.
        var chartHeight = paletteHeight - 200;
        // Both chart nodes are left empty here and handed to the manager, with their origin at the
        // bottom left.
        m.movesChart = Place(new Node("SimulationMovesChart"), panel, Vector2.Zero, Vector2.Zero, new Vector2(40, 44), new Vector2(600, chartHeight));
        m.starsChart = Place(new Node("SimulationStarsChart"), panel, Vector2.Zero, Vector2.Zero, new Vector2(700, 44), new Vector2(250, chartHeight));
    }

    private static void BuildMenu(EditorManager m, Node canvas, float height)
    {
        var panelHeight = height - TopBarHeight - 40;
        var panel = Place(new ImageNode("EditorLevelList", "ui_panel") { raycastTarget = true }, canvas, TopCentre, new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight - 10), new Vector2(760, panelHeight));
        m.menuContainer = panel;
        Place(Text(panel, "LevelListTitle", Loc.Get("EDITOR_LIST"), 36, bold: true), panel, TopCentre, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(400, 50));
        var close = Place(new ButtonNode("LevelListCloseButton", "ui_close"), panel, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -16), new Vector2(64, 64));
        close.onClick = m.CloseMenu;
        // Kept apart from the panel because Start hides just this button while the first list is
        // being fetched.
        m.closeMenuContainer = close;
        var create = Place(new ButtonNode("LevelListNewButton", "ui_button_green"), panel, BottomCentre, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(300, 70));
        create.onClick = m.CreateNewLevel;
        Text(create, "LevelListNewLabel", Loc.Get("EDITOR_NEW"), 28, bold: true).Stretch();
        // The list takes what is left between the title's 86 units and the 110 kept for the
        // new-level button: a canvas 1500 high gives a panel of 1260 and a list of 1064.
        m.listView = Place(new ScrollViewNode("LevelListView"), panel, TopCentre, new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(680, panelHeight - 86 - 110));
    }

    private static void BuildStatus(EditorManager m, Node canvas)
    {
        // Built visible and with empty texts; Start hides it and SetLoading fills and shows it.
        // While visible it takes the pointer over its area.
        var panel = Place(new ImageNode("EditorStatus", "ui_panel") { raycastTarget = true }, canvas, Centre, Centre, new Vector2(0, 100), new Vector2(800, 340));
        m.loadingContainer = panel;
        m.loadingText = Place(Text(panel, "EditorStatusText", "", 36, bold: true), panel, TopCentre, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(740, 50));
        // SetLoading wraps the reason to this width and font size, so changes to either move the
        // line breaks.
        m.loadingDetail = Place(Text(panel, "EditorStatusDetail", "", 21), panel, TopCentre, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(720, 120));
        // The right edge is 10 units left of the centre and the close button starts 10 units right
        // of it. SetLoading shows each on its own condition, so either can appear without the
        // other.
        m.loadingRetry = Place(new ButtonNode("EditorStatusRetry", "ui_button"), panel, BottomCentre, new Vector2(1, 0), new Vector2(-10, 24), new Vector2(220, 70));
        m.loadingRetry.onClick = m.RetryList;
        Text(m.loadingRetry, "EditorStatusRetryLabel", Loc.Get("EDITOR_RETRY"), 28, bold: true).Stretch();
        m.loadingClose = Place(new ButtonNode("EditorStatusClose", "ui_button_green"), panel, BottomCentre, new Vector2(0, 0), new Vector2(10, 24), new Vector2(220, 70));
        m.loadingClose.onClick = m.HideLoading;
        Text(m.loadingClose, "EditorStatusCloseLabel", Loc.Get("EDITOR_OK"), 28, bold: true).Stretch();
    }
}
