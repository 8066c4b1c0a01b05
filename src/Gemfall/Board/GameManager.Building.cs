/*
 * Builds the playing board from a level and answers basic questions about what a cell holds.
 * CreateGrid makes _Cells and the cell sizes that the later steps use, so it has to run before
 * InstantiateInitialItems, which decodes the level and fills each Free cell through the SetAs and
 * Apply methods. Pieces the level leaves uncoloured carry a negative colour until ApplyColors
 * draws one. That drawing relies on ShouldChangeColor, HasSameColor and IsMatchableItem, which
 * read the same _Cells array.
 */
using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Board;

// Building the board from the level: the grid, every layer, first colours, labels.
public sealed partial class GameManager
{
    /// <summary>
    /// Counts the first draw too, and makes DrawColour end even where no colour fits.
    /// </summary>
    private const int MaxColourDraws = 64;
    private readonly List<Path> portalRings = new();

    /// <summary>
    /// Sets the colour and move counts and fills the top bar. The titles get their texts before
    /// FitLabel runs, because it measures them.
    /// </summary>
    public void SetLevelSettings()
    {
        if (level != null)
        {
            _ColorCount = level.colorCount;
            _Moves = level.moves;
        }
        else
        {
            _ColorCount = 6;
            _Moves = 10;
        }
        var id = level?.id ?? 0;
        levelTitleLabel.text = Loc.Get("LEVEL_TITLE").Replace("{CURRENT LEVEL}", id.ToString(CultureInfo.InvariantCulture));
        movesTitleLabel.text = Loc.Get("MOVES_TITLE");
        FitLabel(movesTitleLabel);
        FitLabel(levelTitleLabel);
        var settings = StaticData.gameSettings;
        // The bar is arranged for the largest of the starting moves and the two add-moves
        // settings: 20 moves with settings of 5 and 30 give 30. Missing settings count as 0.
        var widestMoves = Math.Max(_Moves, Math.Max(settings?.addMovesWithAd ?? 0, settings?.addMovesWithCoins ?? 0));
        if (levelTitleLabel.parent is { } bar && TargetManager?.targetContainer is { } row)
            TopBarLayout.Arrange(bar, levelTitleLabel, bar.Find("PauseButton"), movesTitleLabel, movesLabel, row, widestMoves);
        if (ScoreManager is { scoreRect: { } scoreBar, textScore: { } score }) TopBarLayout.ArrangeScore(scoreBar, score);
        if (level != null) ScoreManager.Initialize(level.stars);
        movesLabel.SetNumber(_Moves);
    }

    /// <summary>Shrinks a label from size 30 until it is narrower than a quarter of the width less 10 %, never below 10.</summary>
    private void FitLabel(LabelNode label)
    {
        // On a canvas 1000 wide the limit is 225. A label still too wide at size 10 stays at 10.
        var limit = 0.225f * screenSizeUICanvas.X;
        label.fontSize = 30;
        while (label.PreferredWidth >= limit && label.fontSize > 10) label.fontSize -= 1;
    }

    public void CreateGrid()
    {
        // The grid is w by w and a cell is a square of w / _X: with w = 900 and 9 columns it is
        // 100 wide.
        var w = screenSizeUI.X * percentWidthGrid;
        gridRect.sizeDelta = new Vector2(w, w);
        foreach (var layer in Layers()) layer.sizeDelta = new Vector2(w, w);
        tapToSkipLabel.anchoredPosition = new Vector2(0, -w / 2 - bonusTitleBar.size.Y + 20);
        _Cells = new Cell[_X, _Y];
        // For each column, the frame in which one of its manuscripts was last hit;
        // ReducePowerWithDelay reads and sets it.
        manuscritColumnTimes = new int[_X];
        cellWidth = w / _X;
        cellSizeVector2 = new Vector2(cellWidth, cellWidth);
        verticalRocketPadding = new Vector2(0, 3 * cellWidth);
        horizontalRocketPaddding = new Vector2(3 * cellWidth, 0);
        var m = 0.015f * cellWidth;
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            // pos is the cell's lower left corner, with y growing upwards. Grounds, pieces,
            // covers, walls and paths are placed by it too.
            var cell = new Cell { x = x, y = y, pos = new Vector2(cellWidth * x, cellWidth * y), spreadGrass = false };
            var node = new ImageNode($"Cell {x},{y}", _SM.cellSprite)
            {
                anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero,
                anchoredPosition = cell.pos + new Vector2(m, m),
                sizeDelta = new Vector2(cellWidth - 2 * m, cellWidth - 2 * m),
            };
            node.SetParent(cellsLayer);
            cell.rect = node;
            cell.img = node;
            // The level stores its cells column by column: with _Y = 9, cell (2, 3) is entry 2 * 9
            // + 3 = 21.
            cell.type = level != null ? level.cells[x * _Y + y] : CellType.Free;
            cell.img.visible = cell.type == CellType.Free;
            _Cells[x, y] = cell;
        }
    }

    private IEnumerable<Node> Layers()
    {
        yield return cellsLayer;
        yield return groundsLayer;
        yield return pathsLayer;
        yield return itemsLayer;
        yield return coversLayer;
        yield return wallsLayer;
    }

    /// <summary>Builds every layer of every Free cell from the level's lists, then the portals.</summary>
    public void InstantiateInitialItems()
    {
        if (level == null) return;
        var layout = LevelLayout.Decode(level);
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            ref var d = ref layout[x, y];
            // Apples fill four cells from their lower left one, and the loop reaches the other
            // three later. Those are skipped whole, by the flag or by the item already set, so
            // nothing else is built on them here.
            if (cell.type != CellType.Free || cell.item != null || d.coveredByApples) continue;

            if (d.ground != GroundType.None) ApplyGround(cell, d.ground, d.groundPower);

            if (d.item != ItemType.None)
            {
                var item = pool.GetItem();
                // The piece is on its cell before its kind is chosen, so the SetAs methods below
                // need not place it.
                PlaceItem(cell, item);
                switch (d.item)
                {
                    case ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb:
                        SetAsColorItem(item, x, y, d.item, d.color);
                        break;
                    case ItemType.CountdownBomb: SetAsCountdownBomb(item, x, y, d.itemPower, d.color); break;
                    case ItemType.Chameleon: SetAsChameleon(item, x, y); break;
                    case ItemType.Mega: SetAsMega(item); break;
                    case ItemType.Chocolate: SetAsChocolate(item); break;
                    case ItemType.Licorice: SetAsLicorice(item); break;
                    case ItemType.Manuscrit: SetAsManuscrit(item); break;
                    case ItemType.Key: SetAsKey(item); break;
                    case ItemType.Watch: SetAsWatch(item); break;
                    case ItemType.Chest: SetAsChest(item); break;
                    case ItemType.Flower: SetAsFlower(item); break;
                    case ItemType.Lantern: SetAsLantern(item); break;
                    case ItemType.Box: SetAsBox(item, d.itemPower); break;
                    case ItemType.Metal: SetAsMetal(item, d.itemPower); break;
                    case ItemType.Cookie: SetAsCookie(item, d.itemPower); break;
                    case ItemType.ColoredBox: SetAsColoredBox(item, d.color, d.itemPower); break;
                    case ItemType.Apples: SetAsApples(cell, item, x, y); break;
                }
            }

            if (d.cover != CoverType.None) ApplyCover(cell, d.cover, d.coverPower);

            if (d.path == PathType.Exit) SetCellAsExit(cell);
            else if (d.path == PathType.Belt) SetCellAsBelt(cell, d.direction);

            // Top and left are enough: ApplySeparator also registers the wall with the cell on its
            // other side.
            if (d.top != SeparatorType.None) ApplySeparator(cell, Direction.Up, d.top);
            if (d.left != SeparatorType.None) ApplySeparator(cell, Direction.Left, d.left);
        }
        // Portals are listed as pairs of coordinates, not per cell, so they are linked once the
        // loop is done.
        foreach (var (inX, inY, outX, outY) in layout.portals) SetCellAsPortal(_Cells[inX, inY], _Cells[outX, outY]);
        // Needs finished columns: while the cells above are unfilled, no manuscript is known to be
        // the highest.
        SetManuscritTopSprite();
    }

    /// <summary>Puts a pooled piece on a cell: in the pieces layer, at the cell's corner, still.</summary>
    public void PlaceItem(Cell cell, Item item)
    {
        item.rect.SetParent(itemsLayer);
        item.rect.anchoredPosition = cell.pos;
        item.state = ItemState.Still;
        item.img.visible = true;
        cell.item = item;
    }

    /// <summary>
    /// The colour is a slot counted from 1, not a colour index: slot 3 gives colorsOrder[2]. Zero
    /// or less means no colour yet: 0 is stored as -1 without a picture, and ApplyColors looks for
    /// such negative values.
    /// </summary>
    public void SetAsColorItem(Item item, int x, int y, ItemType type, int color)
    {
        // Set first, because SetColorPicture picks the sprite set by the type.
        item.type = type;
        // Cleared so that a piece that was a vertical rocket does not keep its turn; Vertical sets
        // it again at the end.
        item.img.rotation = 0;
        if (color >= 1)
        {
            item.color = StaticData.colorsOrder[color - 1];
            SetColorPicture(item);
        }
        else
        {
            item.color = color - 1;
            item.img.sprite = null;
        }
        var s = type == ItemType.Classic ? 0.9f : 1f;
        item.img.scale = new Vector2(s, s);
        if (type == ItemType.Vertical) item.img.rotation = rotVerticalRocket.Z;
    }

    /// <summary>The picture of a coloured piece from its type's set.</summary>
    public void SetColorPicture(Item item)
    {
        // The colour is the index into the sprite sets, so an uncoloured piece has no picture to
        // take.
        if (item.color < 0) return;
        item.img.sprite = item.type switch
        {
            ItemType.Horizontal or ItemType.Vertical => _SM.horizontalItemSprites[item.color],
            ItemType.Bomb => _SM.bombItemSprites[item.color],
            ItemType.CountdownBomb => _SM.countdownBombItemSprites[item.color],
            _ => _SM.classicItemSprites[item.color],
        };
    }

    /// <summary>
    /// The turns are kept twice, in item.power and in the Countdown with its label. With a cell of
    /// 90 the label's font size is 30 and its character spacing -30 / 100 * 30 = -9.
    /// </summary>
    public void SetAsCountdownBomb(Item item, int x, int y, int turn, int color)
    {
        SetAsColorItem(item, x, y, ItemType.CountdownBomb, color);
        item.power = turn;
        // Character spacing is in hundredths of the font size, as the label templates use it.
        var label = new LabelNode("Countdown", turn.ToString(CultureInfo.InvariantCulture))
        {
            fontSize = cellWidth / 3,
            bold = true,
            characterSpacing = -cellWidth / 3 / 100f * (cellWidth / 3),
            sizeDelta = cellSizeVector2,
        };
        label.SetParent(item.imgRect);
        item.countdown = new Countdown { rect = label, text = label, turn = turn };
    }

    /// <summary>
    /// Slot 0 leaves it colourless, so ApplyColors gives it a first colour like any uncoloured
    /// Classic piece; only the flag sets it apart.
    /// </summary>
    public void SetAsChameleon(Item item, int x, int y)
    {
        SetAsColorItem(item, x, y, ItemType.Classic, 0);
        item.isChameleon = true;
    }

    /// <summary>
    /// The colour is left as it was: HasSameColor rules a mega out by type before it compares
    /// colours.
    /// </summary>
    public void SetAsMega(Item item)
    {
        item.type = ItemType.Mega;
        item.img.sprite = _SM.megaSprite;
        item.img.scale = Vector2.One;
        item.img.rotation = 0;
    }

    public void SetAsChocolate(Item item)
    {
        item.type = ItemType.Chocolate;
        item.power = 1;
        item.img.sprite = _SM.chocolateSprite;
        item.img.scale = Vector2.One;
    }

    public void SetAsBox(Item item, int power) => SetStaged(item, ItemType.Box, power, _SM.boxSprites);
    public void SetAsMetal(Item item, int power) => SetStaged(item, ItemType.Metal, power, _SM.metalSprites);
    public void SetAsCookie(Item item, int power) => SetStaged(item, ItemType.Cookie, power, _SM.cookieSprites);

    /// <summary>
    /// Power counts from 1 and the pictures from 0: a box of power 3 shows boxSprites[2]. Stage
    /// clamps the index, so a power above the number of pictures shows the last one.
    /// </summary>
    private static void SetStaged(Item item, ItemType type, int power, string[] stages) =>
        SetPlain(item, type, power, Stage(stages, power - 1));

    /// <summary>
    /// A box without a level colour draws one at once. It counts in no line, so there is no colour
    /// to avoid, and ApplyColors leaves this type out.
    /// </summary>
    public void SetAsColoredBox(Item item, int color, int power)
    {
        item.type = ItemType.ColoredBox;
        item.color = color >= 1
            ? StaticData.colorsOrder[color - 1]
            : StaticData.colorsOrder[GameRandom.Range(0, _ColorCount)];
        item.power = power;
        // Three pictures per colour, in order of power: colour 2 gives index 1 + 6 - 1 = 6 at
        // power 1 and 8 at power 3.
        item.img.sprite = Stage(_SM.coloredBoxSprites, power + 3 * item.color - 1);
        item.img.scale = Vector2.One;
        item.img.rotation = 0;
    }

    public void SetAsLicorice(Item item) => SetPlain(item, ItemType.Licorice, 1, _SM.licoriceSprite);
    public void SetAsKey(Item item) => SetPlain(item, ItemType.Key, 0, _SM.keySprite);
    public void SetAsWatch(Item item) => SetPlain(item, ItemType.Watch, 1, _SM.watchSprite);
    /// <summary>
    /// The 2 is not a number of hits: WeakenBlocker puts it back each time, so the chest stays and
    /// releases a watch per hit.
    /// </summary>
    public void SetAsChest(Item item) => SetPlain(item, ItemType.Chest, 2, _SM.chestSprite);
    /// <summary>
    /// Power 3 marks a lantern not yet lit. The first hit lowers it to 2, where WeakenBlocker then
    /// holds it.
    /// </summary>
    public void SetAsLantern(Item item) => SetPlain(item, ItemType.Lantern, 3, _SM.lanternSprites[0]);
    /// <summary>
    /// At 2 a hit goes to WeakenBlocker, which takes the top of the column away instead of lowering
    /// this piece's power.
    /// </summary>
    public void SetAsManuscrit(Item item) => SetPlain(item, ItemType.Manuscrit, 2, _SM.manuscritSprites[0]);
    /// <summary>
    /// Takes as many hits as there are pictures, starting from the last: with 4 pictures it begins
    /// at power 4 on index 3.
    /// </summary>
    public void SetAsFlower(Item item) => SetPlain(item, ItemType.Flower, _SM.flowerSprites.Length, _SM.flowerSprites[^1]);

    /// <summary>
    /// Sets colour, scale and rotation as well, so nothing of a coloured piece or rocket remains.
    /// ApplyColors passes over the -1 because it also checks the type.
    /// </summary>
    private static void SetPlain(Item item, ItemType type, int power, string sprite)
    {
        item.type = type;
        item.power = power;
        item.color = -1;
        item.img.sprite = sprite;
        item.img.scale = Vector2.One;
        item.img.rotation = 0;
    }

    /// <summary>
    /// One Item is shared by four cells with (x, y) as the lower left, so column x + 1 and row y +
    /// 1 must exist. A hit on any of the four lowers the same power, and BreakBlocker uses
    /// applesOriginCell to empty them all.
    /// </summary>
    public void SetAsApples(Cell cell, Item item, int x, int y)
    {
        // Five hits, each giving one apple, so the pictures start at index 4.
        SetPlain(item, ItemType.Apples, 5, _SM.appleSprites[4]);
        item.applesOriginCell = cell;
        item.rect.sizeDelta = 2 * cellSizeVector2;
        item.imgRect.sizeDelta = 2 * cellSizeVector2;
        _Cells[x, y + 1].item = item;
        _Cells[x + 1, y].item = item;
        _Cells[x + 1, y + 1].item = item;
    }

    /// <summary>
    /// The power matters for stone alone. Grass instead marks the cell with spreadGrass, the flag
    /// GroundExplosion checks before it lets grass grow.
    /// </summary>
    public void ApplyGround(Cell cell, GroundType type, int power)
    {
        var g = pool.GetGround();
        g.type = type;
        g.rect.SetParent(groundsLayer);
        g.rect.anchoredPosition = cell.pos;
        if (type == GroundType.Grass)
        {
            g.img.sprite = _SM.grassSprite;
            cell.spreadGrass = true;
        }
        else if (type == GroundType.Stone)
        {
            g.power = power;
            g.img.sprite = Stage(_SM.stoneSprites, power - 1);
        }
        cell.ground = g;
    }

    /// <summary>
    /// Jelly and water get one point whatever power is passed; chain and ice take the given power
    /// and show that stage.
    /// </summary>
    public void ApplyCover(Cell cell, CoverType type, int power)
    {
        var c = pool.GetCover();
        c.type = type;
        c.rect.SetParent(coversLayer);
        c.rect.anchoredPosition = cell.pos;
        switch (type)
        {
            case CoverType.Jelly:
                c.power = 1;
                c.img.sprite = _SM.jellySprite;
                break;
            case CoverType.Water:
                c.power = 1;
                c.img.sprite = _SM.waterSprite;
                break;
            case CoverType.Chain:
                c.power = power;
                c.img.sprite = Stage(_SM.chainSprites, power - 1);
                break;
            case CoverType.Ice:
                c.power = power;
                c.img.sprite = Stage(_SM.iceSprites, power - 1);
                break;
        }
        cell.cover = c;
    }

    /// <summary>
    /// One Separator is shared by the two cells it divides: the top wall of (2, 3) is also the
    /// bottom wall of (2, 4). DestroySeparator therefore has to clear both references. Any
    /// direction but Up is handled as Left.
    /// </summary>
    public void ApplySeparator(Cell cell, Direction direction, SeparatorType type)
    {
        var rect = CellSizedNode("Wall", wallsLayer, cell.pos);
        var img = new ImageNode("Img", type == SeparatorType.Wall ? _SM.wallSprite : _SM.indestructibleWallSprite) { sizeDelta = cellSizeVector2 };
        img.SetParent(rect);
        var s = new Separator { type = type, rect = rect, imgRect = img, img = img };
        if (direction == Direction.Up)
        {
            // The unturned picture serves a left edge, so a top wall is turned and moved up half a
            // cell onto its edge.
            img.rotation = 90;
            img.anchoredPosition = new Vector2(0, cellWidth / 2);
            cell.topSeparator = s;
            if (cell.y + 1 < _Y) _Cells[cell.x, cell.y + 1].bottomSeparator = s;
        }
        else
        {
            img.anchoredPosition = new Vector2(-cellWidth / 2, 0);
            cell.leftSeparator = s;
            if (cell.x > 0) _Cells[cell.x - 1, cell.y].rightSeparator = s;
        }
    }

    private Node CellSizedNode(string name, Node layer, Vector2 pos)
    {
        var n = new Node(name) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, anchoredPosition = pos, sizeDelta = cellSizeVector2 };
        n.SetParent(layer);
        return n;
    }

    /// <summary>
    /// The holder stays on the cell while the picture inside it can be turned (belts) or shifted
    /// (portals).
    /// </summary>
    private Path NewPath(Cell cell, PathType type, string sprite)
    {
        var rect = CellSizedNode(type.ToString(), pathsLayer, cell.pos);
        var img = new ImageNode("Img", sprite) { sizeDelta = cellSizeVector2 };
        img.SetParent(rect);
        var p = new Path { rect = rect, imgRect = img, img = img, type = type };
        cell.path = p;
        return p;
    }

    public void SetCellAsExit(Cell cell) => NewPath(cell, PathType.Exit, _SM.exitSprite);

    public void SetCellAsBelt(Cell cell, Direction direction)
    {
        var p = NewPath(cell, PathType.Belt, _SM.beltStraight);
        p.direction = direction;
        // The unturned picture is the one for Left.
        p.img.rotation = direction switch { Direction.Up => 270, Direction.Down => 90, Direction.Right => 180, _ => 0 };
    }

    /// <summary>
    /// Each end keeps the other as its portalCell, so the pair can be followed both ways.
    /// </summary>
    public void SetCellAsPortal(Cell cellIn, Cell cellOut)
    {
        var pin = NewPortal(cellIn, PathType.PortalIn, _SM.portalIn, -1);
        var pout = NewPortal(cellOut, PathType.PortalOut, _SM.portalOut, 1);
        pin.portalCell = cellOut;
        pout.portalCell = cellIn;
    }

    /// <summary>
    /// The side is -1 for the entrance and 1 for the exit. With a cell of 100 the entrance picture
    /// sits 20 lower and its ring 30 lower; the exit's sit as much higher.
    /// </summary>
    private Path NewPortal(Cell cell, PathType type, string sprite, float side)
    {
        var p = NewPath(cell, type, sprite);
        p.img.anchoredPosition = new Vector2(0, side * 0.2f * cellWidth);
        // The ring turns flat in the board plane, seen at an angle: a squashed holder around a spinning picture.
        var holder = new Node("RingHolder") { sizeDelta = 1.8f * cellSizeVector2, anchoredPosition = new Vector2(0, side * 0.3f * cellWidth), scale = new Vector2(1, 0.35f) };
        holder.SetParent(p.rect);
        var ring = new ImageNode("Ring", _SM.portalRing) { sizeDelta = 1.8f * cellSizeVector2 };
        ring.SetParent(holder);
        p.portalSpinRect = ring;
        portalRings.Add(p);
        return p;
    }

    /// <summary>In every column the highest manuscript shows the top of the stack.</summary>
    public void SetManuscritTopSprite()
    {
        for (var x = 0; x < _X; x++)
        {
            // The highest row has to be known before any picture is set. With manuscripts in rows
            // 2, 3 and 4, row 4 gets sprite 1 and the others sprite 0.
            var top = -1;
            for (var y = 0; y < _Y; y++)
                if (_Cells[x, y].item is { type: ItemType.Manuscrit }) top = y;
            for (var y = 0; y < _Y; y++)
                if (_Cells[x, y].item is { type: ItemType.Manuscrit } m)
                    m.img.sprite = _SM.manuscritSprites[y == top ? 1 : 0];
        }
    }

    /// <summary>Gives every coloured piece still without a colour one that completes no line.</summary>
    public void ApplyColors()
    {
        // Pieces still waiting have a negative colour that matches no drawn one, so a draw is
        // checked against fixed colours and those given so far. That is enough: the last cell
        // coloured in a possible line sees the other two.
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var item = _Cells[x, y].item;
            if (item == null || item.color >= 0) continue;
            // Blockers made by SetPlain also carry -1 but must stay without a colour.
            if (item.type is not (ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb or ItemType.CountdownBomb)) continue;
            item.color = DrawColour(x, y);
            SetColorPicture(item);
        }
    }

    /// <summary>
    /// Draws uniform slots until one completes no line. Some layouts leave no allowed colour (fixed
    /// colours all around, one or two colours in play): after a bounded number of draws the first allowed
    /// slot is taken, and if there is none the last draw stays.
    /// </summary>
    private int DrawColour(int x, int y)
    {
        // _ColorCount limits the draw to the first entries of colorsOrder.
        var colour = StaticData.colorsOrder[GameRandom.Range(0, _ColorCount)];
        for (var draws = 1; draws < MaxColourDraws && ShouldChangeColor(x, y, colour); draws++)
            colour = StaticData.colorsOrder[GameRandom.Range(0, _ColorCount)];
        // The loop may have stopped at its bound, so the last draw is checked again before the
        // slots are tried in order.
        if (!ShouldChangeColor(x, y, colour)) return colour;
        for (var s = 0; s < _ColorCount; s++)
            if (!ShouldChangeColor(x, y, StaticData.colorsOrder[s])) return StaticData.colorsOrder[s];
        return colour;
    }

    /// <summary>
    /// Tells whether the colour would make three in a line at (x, y). The cell itself is not read,
    /// so it may still be uncoloured.
    /// </summary>
    public bool ShouldChangeColor(int x, int y, int colour)
    {
        // The cell can be either end or the middle of a line, hence three pairs per axis. For
        // colour 2 at (3, 4), the same colour at (2, 4) and (4, 4) is found by the second pair.
        return Pair(x - 2, y, x - 1, y) || Pair(x - 1, y, x + 1, y) || Pair(x + 1, y, x + 2, y)
            || Pair(x, y - 2, x, y - 1) || Pair(x, y - 1, x, y + 1) || Pair(x, y + 1, x, y + 2);

        // The bounds come first because HasSameColor indexes _Cells unchecked.
        bool Pair(int ax, int ay, int bx, int by) =>
            OnBoard(ax, ay) && OnBoard(bx, by) && HasSameColor(ax, ay, colour) && HasSameColor(bx, by, colour);
    }

    public bool OnBoard(int x, int y) => x >= 0 && x < _X && y >= 0 && y < _Y;

    /// <summary>The cell holds a piece that lines count: a coloured piece or a mega, not under jelly or ice of strength 3.</summary>
    public bool IsMatchableItem(int x, int y)
    {
        var cell = _Cells[x, y];
        if (cell.item is not { type: ItemType.Classic or ItemType.Horizontal or ItemType.Vertical or ItemType.Bomb or ItemType.Mega or ItemType.CountdownBomb })
            return false;
        // A chain, or ice of power 1 or 2, leaves the piece in lines although HasLoosePiece keeps
        // it from being moved.
        return cell.cover == null || !(cell.cover.type == CoverType.Jelly || (cell.cover.type == CoverType.Ice && cell.cover.power == 3));
    }

    /// <summary>
    /// IsMatchableItem goes first because it proves there is an item for the two reads after it.
    /// </summary>
    public bool HasSameColor(int x, int y, int color) =>
        IsMatchableItem(x, y) && _Cells[x, y].item!.type != ItemType.Mega && _Cells[x, y].item!.color == color;

    /// <summary>The cell holds a piece the player may swap.</summary>
    public bool HasMoveableItem(Cell cell) => HasLoosePiece(cell);

    /// <summary>A piece that is not a fixed blocker and not held by jelly, chain or ice: it may be swapped and may fall.</summary>
    private static bool HasLoosePiece(Cell cell)
    {
        if (cell.item == null) return false;
        // Water is the one cover that does not hold its piece.
        if (cell.cover != null && cell.cover.type != CoverType.Water) return false;
        // Licorice, keys, watches and cookies are not in this list, so they move like coloured
        // pieces.
        return cell.item.type is not (ItemType.Chocolate or ItemType.Box or ItemType.ColoredBox or ItemType.Metal or ItemType.Apples
            or ItemType.Manuscrit or ItemType.Chest or ItemType.Flower or ItemType.Lantern);
    }
}
