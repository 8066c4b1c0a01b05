using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>
/// Recycles pieces, covers and grounds: parked objects wait hidden under <see cref="rect"/>, and the
/// oldest parked one is reused first. Walls, paths and countdown labels are not pooled.
/// </summary>
public sealed class Pool
{
    public Node rect = null!;
    public readonly List<Item> _itemPool = new();
    public readonly List<Cover> _coverPool = new();
    public readonly List<Ground> _groundPool = new();
    public Vector2 cellSize;
    public readonly Vector2 one = Vector2.One;
    public const float zeroRot = 0f;

    public int itemPoolCount => _itemPool.Count;
    public int coverPoolCount => _coverPool.Count;
    public int groundPoolCount => _groundPool.Count;

    /// <summary>Objects ever created, per kind (not reused): the pool's growth.</summary>
    public int itemsCreated, coversCreated, groundsCreated;

    // Every object this pool made, in the order made, so that a board restored in place can take back
    // all of them, those in flight to an objective included.
    private readonly List<Item> madeItems = new();
    private readonly List<Cover> madeCovers = new();
    private readonly List<Ground> madeGrounds = new();

    public void SetSettings(float cellWidth) => cellSize = new Vector2(cellWidth, cellWidth);

    public Item GetItem()
    {
        Item item;
        if (_itemPool.Count == 0) return MakeItem();
        item = _itemPool[0];
        _itemPool.RemoveAt(0);
        item.originCell = null;
        // A recycled piece must not carry what it was in its last life: objectives read lastType.
        item.lastType = Data.ItemType.None;
        item.applesOriginCell = null;
        item.isChameleon = false;
        ResetPicture(item.rect, item.imgRect);
        item.power = 0;
        item.lastPowerDownFrame = 0;
        item.scoreCounted = false;
        return item;
    }

    /// <summary>Parks new pieces until <paramref name="spare"/> wait in the pool.</summary>
    public void WarmItems(int spare)
    {
        while (_itemPool.Count < spare) PutBackItem(MakeItem());
        // A whole board of pieces can come back in one frame, while the spares still wait here.
        var most = madeItems.Count + Data.LevelLayout.X * Data.LevelLayout.Y;
        _itemPool.EnsureCapacity(most);
        madeItems.EnsureCapacity(most);
        rect.ReserveChildren(most + madeCovers.Count + madeGrounds.Count);
    }

    /// <summary>
    /// Parks new covers and grounds until as many of each were made as <paramref name="covers"/> and
    /// <paramref name="grounds"/>: spreading jelly and grass take one a turn from the pool.
    /// </summary>
    public void WarmLayers(int covers, int grounds)
    {
        while (coversCreated < covers) ParkLayer(_coverPool, MakeLayer<Cover>(madeCovers, "Cover", ref coversCreated));
        while (groundsCreated < grounds) ParkLayer(_groundPool, MakeLayer<Ground>(madeGrounds, "Ground", ref groundsCreated));
        _coverPool.EnsureCapacity(madeCovers.Count);
        _groundPool.EnsureCapacity(madeGrounds.Count);
        rect.ReserveChildren(_itemPool.Capacity + madeCovers.Count + madeGrounds.Count);
    }

    private Item MakeItem()
    {
        itemsCreated++;
        var item = new Item();
        item.rect = NewRect("Item");
        item.imgRect = item.img = NewPicture(item.rect);
        madeItems.Add(item);
        return item;
    }

    public void PutBackItem(Item item)
    {
        item.RemoveCountdown();
        item.img.visible = false;
        item.rect.SetParent(rect);
        _itemPool.Add(item);
    }

    public Cover GetCover() => TakeLayer(_coverPool, madeCovers, "Cover", ref coversCreated);

    public void PutBackCover(Cover cover) => ParkLayer(_coverPool, cover);

    public Ground GetGround() => TakeLayer(_groundPool, madeGrounds, "Ground", ref groundsCreated);

    public void PutBackGround(Ground ground) => ParkLayer(_groundPool, ground);

    /// <summary>
    /// Parks every object this pool ever made, wherever it is (on the board, flying, parked), in the
    /// order made, so the next takes run through them in the same order whatever the last game did.
    /// </summary>
    public void ParkAll()
    {
        _itemPool.Clear();
        _coverPool.Clear();
        _groundPool.Clear();
        foreach (var item in madeItems) PutBackItem(item);
        foreach (var cover in madeCovers) PutBackCover(cover);
        foreach (var ground in madeGrounds) PutBackGround(ground);
    }

    private T TakeLayer<T>(List<T> parked, List<T> made, string name, ref int created) where T : CellLayer, new()
    {
        if (parked.Count == 0) return MakeLayer(made, name, ref created);
        var layer = parked[0];
        parked.RemoveAt(0);
        ResetPicture(layer.rect, layer.imgRect);
        layer.power = 0;
        layer.lastPowerDownFrame = 0;
        return layer;
    }

    private T MakeLayer<T>(List<T> made, string name, ref int created) where T : CellLayer, new()
    {
        created++;
        var fresh = new T { rect = NewRect(name) };
        fresh.imgRect = fresh.img = NewPicture(fresh.rect);
        made.Add(fresh);
        return fresh;
    }

    private void ParkLayer<T>(List<T> parked, T layer) where T : CellLayer
    {
        layer.img.visible = false;
        layer.rect.SetParent(rect);
        parked.Add(layer);
    }

    private Node NewRect(string name)
    {
        var n = new Node(name) { pivot = Vector2.Zero, anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, sizeDelta = cellSize };
        n.SetParent(rect);
        return n;
    }

    private ImageNode NewPicture(Node parent)
    {
        var img = new ImageNode("Img") { sizeDelta = cellSize };
        img.SetParent(parent);
        return img;
    }

    private void ResetPicture(Node node, ImageNode picture)
    {
        picture.scale = one;
        picture.rotation = zeroRot;
        picture.anchoredPosition = Vector2.Zero;
        picture.sizeDelta = cellSize;
        picture.visible = true;
        picture.tint = Rgba.White;
        node.sizeDelta = cellSize;
        node.scale = one;
    }
}
