using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Objectives;

/// <summary>
/// The level's objectives: one entry per objective in a row at the top, counting every collection the
/// board reports, flying collected objects to their entry, and answering whether all are complete.
/// An object a collecting operation takes (answer true) belongs to the objective from then on and goes
/// back to the board's pool when its flight ends.
/// </summary>
public sealed class TargetsManager : Component
{
    public static TargetsManager? instance { get => GameContext.Current.targetsManager; set => GameContext.Current.targetsManager = value; }

    public GameManager? _GM;
    public SpriteManager _SM = SpriteManager.instance;
    public Node targetContainer = null!;
    public Func<Node, Target> targetPrefab = parent => Target.Create(parent);
    public readonly List<Target> _Targets = new();
    public int targetCount;
    public Dictionary<CoverType, Target>? coverTargets;
    public Dictionary<GroundType, Target>? groundTargets;
    public Dictionary<Match, Target>? comboTargets;
    /// <summary>Keyed by the real colour (after <see cref="StaticData.colorsOrder"/>).</summary>
    public Dictionary<int, Target>? classicsTargets;
    public Dictionary<int, Target>? coloredBoxTargets;
    public Dictionary<ItemType, Target>? itemTargets;
    public readonly Vector2 one = Vector2.One;
    /// <summary>Share of the start offset left at t: from the object's place (1) to the entry (0).</summary>
    public Curve diffAC = new(new Curve.Key(0, 1, 0, 0), new Curve.Key(1, 0, -1, -1));
    /// <summary>Weight of the random swerve at t: none at both ends, most early in the flight.</summary>
    public Curve extraAC = new(new Curve.Key(0, 0, 4, 4), new Curve.Key(0.3f, 1, 0, 0), new Curve.Key(1, 0, 0, 0));
    /// <summary>Objects flying to an entry right now.</summary>
    public int targetsOnRoute;
    // Objectives listed so far: the index into targetAmounts, which runs ahead of targetCount once a kind is merged.
    private int listedCount;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Initialize(Level? level)
    {
        if (level == null) return;
        _GM ??= GameManager.instance;
        targetsOnRoute = 0;
        listedCount = 0;
        var colours = StaticData.colorsOrder;

        string? picture = null;
        foreach (var type in level.targetCovers)
        {
            picture = ObjectivePictures.Cover(_SM, type) ?? picture;
            AddEntry(ref coverTargets, type, "cover", (int)type, level, picture);
        }

        picture = null;
        foreach (var type in level.targetGrounds)
        {
            picture = ObjectivePictures.Ground(_SM, type) ?? picture;
            AddEntry(ref groundTargets, type, "ground", (int)type, level, picture);
        }

        picture = null;
        foreach (var match in level.targetCombos)
        {
            picture = ObjectivePictures.Combo(_SM, match) ?? picture;
            AddEntry(ref comboTargets, match, "combo", (int)match, level, picture);
        }

        foreach (var slot in level.targetClassics)
        {
            var colour = colours[slot];
            AddEntry(ref classicsTargets, colour, "classic", colour, level, _SM.classicItemSprites[colour]);
        }

        foreach (var slot in level.targetColorBox)
        {
            var colour = colours[slot];
            AddEntry(ref coloredBoxTargets, colour, "coloredBox", colour, level, _SM.coloredBoxSprites[SpriteStages.ColoredBox * colour]);
        }

        picture = null;
        foreach (var listed in level.targetItems)
        {
            // Rockets of both orientations are collected under Horizontal; a Vertical objective would never count.
            var type = listed == ItemType.Vertical ? ItemType.Horizontal : listed;
            picture = ObjectivePictures.Item(_SM, type) ?? picture;
            AddEntry(ref itemTargets, type, "item", (int)type, level, picture);
        }

        for (var i = 0; i < _Targets.Count; i++)
        {
            var entry = _Targets[i].rect;
            var a = (i + 0.75f) / (targetCount + 0.5f);
            entry.anchorMin = entry.anchorMax = new Vector2(a, 0.5f);
            entry.anchoredPosition = Vector2.Zero;
            // Many objectives share the row: shrink the entries so neighbours never overlap.
            var room = targetContainer.size.X / (targetCount + 0.5f);
            var k = MathF.Min(1, room / Target.EntryWidth);
            entry.scale = new Vector2(k, k);
        }
    }

    private void AddEntry<TKey>(ref Dictionary<TKey, Target>? map, TKey key, string kind, int keyValue, Level level, string? picture)
        where TKey : notnull
    {
        var index = listedCount++;
        var amount = index < level.targetAmounts.Count ? level.targetAmounts[index] : 0;
        map ??= new Dictionary<TKey, Target>();
        if (map.TryGetValue(key, out var existing))
        {
            // A kind listed twice in one group is one objective: a second entry could never be counted.
            existing.left += amount;
            existing.displayedLeft += amount;
            existing.text.SetNumber(existing.displayedLeft);
            return;
        }
        var target = targetPrefab(targetContainer);
        target.Initialize(amount, picture, this);
        target.kind = kind;
        target.key = keyValue;
        map.Add(key, target);
        _Targets.Add(target);
        targetCount += 1;
    }

    /// <summary>The entry counting this key, its <see cref="Target.left"/> already lowered; null when nothing counts it.</summary>
    private static Target? Take<TKey>(Dictionary<TKey, Target>? map, TKey key) where TKey : notnull
    {
        if (map == null || !map.TryGetValue(key, out var target) || target.left <= 0) return null;
        target.left -= 1;
        return target;
    }

    public bool CoverCollected(Cell cell, float delay)
    {
        var cover = cell.cover;
        if (cover == null) return false;
        var target = Take(coverTargets, cover.type);
        if (target == null) return false;
        MoveUnder(cover.rect, target);
        Fly(delay, cover.rect, target).cover = cover;
        return true;
    }

    public bool GroundCollected(Cell cell, float delay)
    {
        var ground = cell.ground;
        if (ground == null) return false;
        var target = Take(groundTargets, ground.type);
        if (target == null) return false;
        MoveUnder(ground.rect, target);
        Fly(delay, ground.rect, target).ground = ground;
        return true;
    }

    public void GrassCollected() => Take(groundTargets, GroundType.Grass)?.CompleteOne();

    public void ComboMatchCollected(Match match, float delay)
    {
        var target = Take(comboTargets, match);
        if (target == null) return;
        if (delay > 0) WaitAndCompleteOne(target, delay);
        else target.CompleteOne();
    }

    public bool ItemCollected(Item item, float delay, bool animate)
    {
        if (item.type == ItemType.ColoredBox) return ColorBoxCollected(item, delay);
        if (item.type == ItemType.Classic) return ClassicCollected(item, delay);
        var key = item.type == ItemType.UsedCombo ? item.lastType : item.type;
        if (key == ItemType.Vertical) key = ItemType.Horizontal;
        var target = Take(itemTargets, key);
        if (target == null) return false;
        if (animate) FlyItem(item, target, delay);
        else WaitAndCompleteOne(target, delay);
        return true;
    }

    public bool ClassicCollected(Item item, float delay) => ColourCollected(classicsTargets, item, delay);

    public bool ColorBoxCollected(Item item, float delay) => ColourCollected(coloredBoxTargets, item, delay);

    private bool ColourCollected(Dictionary<int, Target>? byColour, Item item, float delay)
    {
        var target = Take(byColour, item.color);
        if (target == null) return false;
        FlyItem(item, target, delay);
        return true;
    }

    private void FlyItem(Item item, Target target, float delay)
    {
        MoveUnder(item.rect, target);
        Fly(delay, item.rect, target).item = item;
    }

    public void AddJelly()
    {
        if (coverTargets == null || !coverTargets.TryGetValue(CoverType.Jelly, out var target)) return;
        target.left += 1;
        target.ReverseOne();
    }

    public void AddChocolate()
    {
        if (itemTargets == null || !itemTargets.TryGetValue(ItemType.Chocolate, out var target)) return;
        target.left += 1;
        target.ReverseOne();
    }

    public bool HasCompletedTargets()
    {
        foreach (var target in _Targets)
            if (target.left > 0) return false;
        return true;
    }

    public void WaitAndCompleteOne(Target target, float delay)
    {
        if (delay > 0) RunSequence(Flights().Begin(delay, null, target));
        else target.CompleteOne();
    }

    /// <summary>Flies an object already moved under the entry's landing node to the entry picture in one second.</summary>
    public Sequence AnimateTarget(float delay, Node rect, Target target, Action? onAnimationDone) =>
        StartSequence(Flight(delay, rect, target, onAnimationDone));

    private IEnumerator<object?> Flight(float delay, Node rect, Target target, Action? onAnimationDone)
    {
        var flight = Flights().Begin(delay, rect, target);
        flight.done = onAnimationDone;
        while (flight.MoveNext()) yield return null;
    }

    // Every piece a busy turn collects flies, so the flights are pooled step machines run as pooled
    // sequences: a turn that collects eighty pieces makes no iterator, closure or sequence for them.
    private readonly Stack<FlightRoutine> freeFlights = new();

    private FlightRoutine Fly(float delay, Node rect, Target target)
    {
        var flight = Flights().Begin(delay, rect, target);
        RunSequence(flight);
        return flight;
    }

    private FlightRoutine Flights() => freeFlights.Count > 0 ? freeFlights.Pop() : new FlightRoutine(this);

    /// <summary>Makes the flights the busiest turn needs at once (a whole board of collected pieces).</summary>
    public void WarmFlights(int count)
    {
        for (var i = freeFlights.Count; i < count; i++) freeFlights.Push(new FlightRoutine(this));
        // What flies lands under its entry's picture for the rest of its flight.
        foreach (var target in _Targets)
        {
            target.rectImgTarget.ReserveChildren(count);
            target.WarmBump();
        }
    }

    /// <summary>
    /// One flight to an objective entry, written out as a step machine (the board's destruction routine is
    /// the model): after its delay the object swoops to the entry picture in one second, the entry counts
    /// it, and the object goes back to the board's pool. With no object it only waits and counts.
    /// </summary>
    private sealed class FlightRoutine(TargetsManager manager) : StepMachine
    {
        private float delay, waited, t, s, startWidth, pictureWidth, z;
        private Vector2 d, e;
        private Node? rect;
        private Target target = null!;
        private int step;
        public Item? item;
        public Cover? cover;
        public Ground? ground;
        public Action? done;

        public FlightRoutine Begin(float wait, Node? flying, Target to)
        {
            delay = wait;
            rect = flying;
            target = to;
            waited = t = 0;
            step = 0;
            item = null;
            cover = null;
            ground = null;
            done = null;
            return this;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    if (rect != null) manager.targetsOnRoute += 1;
                    step = 1;
                    if (delay > 0) return true;
                    goto case 1;
                case 1:
                    if (delay > 0 && (waited += GameTime.deltaTime) < delay - 1e-4f) return true;
                    if (rect == null)
                    {
                        target.CompleteOne();
                        return Finish();
                    }
                    d = rect.anchoredPosition;
                    var w = rect.sizeDelta.X * rect.scale.X;
                    var h = rect.sizeDelta.Y * rect.scale.Y;
                    e = new Vector2(GameRandom.LooksRange(-1f, 1f) * w, GameRandom.LooksRange(-2f, 0f) * h);
                    s = rect.scale.X - 1;
                    startWidth = rect.sizeDelta.X;
                    pictureWidth = target.rectImg.sizeDelta.X;
                    z = startWidth - pictureWidth;
                    step = 2;
                    goto case 2;
                case 2:
                    if (t < 1)
                    {
                        rect!.anchoredPosition = d * manager.diffAC.Evaluate(t) + e * manager.extraAC.Evaluate(t);
                        // The size change is carried by the scale, so the picture and any label on it shrink together.
                        var width = pictureWidth + z * (1 - t);
                        var k = (1 + s * (1 - t)) * (startWidth > 0 ? width / startWidth : 1);
                        rect.scale = new Vector2(k, k);
                        step = 3;
                        return true;
                    }
                    rect!.anchoredPosition = Vector2.Zero;
                    var end = startWidth > 0 ? pictureWidth / startWidth : 1;
                    rect.scale = new Vector2(end, end);
                    target.CompleteOne();
                    manager.targetsOnRoute -= 1;
                    if (item != null) manager.ReturnItem(item);
                    else if (cover != null) manager.ReturnCover(cover);
                    else if (ground != null) manager.ReturnGround(ground);
                    done?.Invoke();
                    return Finish();
                case 3:
                    t += GameTime.deltaTime;
                    step = 2;
                    goto case 2;
                default:
                    return false;
            }
        }

        private bool Finish()
        {
            step = 4;
            rect = null;
            target = null!;
            item = null;
            cover = null;
            ground = null;
            done = null;
            manager.freeFlights.Push(this);
            return false;
        }

        // Stopped on the way (the board closed): it is not reused, its board is gone with it.
        public override void Dispose() => step = 4;
    }

    /// <summary>
    /// Re-parents a board object under the entry's landing node without moving it on screen. The board
    /// and the interface are different canvases, so the place, scale and turn are carried over in screen
    /// pixels; the object is centred on its own middle so it shrinks towards the entry picture.
    /// </summary>
    private static void MoveUnder(Node rect, Target target)
    {
        var landing = target.rectImgTarget;
        var (min, max) = rect.LocalRect;
        var centre = rect.LocalToWorld((min + max) / 2);
        var from = rect.WorldMatrix;
        var to = landing.WorldMatrix;
        var ratio = Length(from) / MathF.Max(1e-6f, Length(to));
        var turn = (MathF.Atan2(from.M12, from.M11) - MathF.Atan2(to.M12, to.M11)) * 180f / MathF.PI;

        rect.SetParent(landing);
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.scale = new Vector2(ratio, ratio);
        rect.rotation = turn;
        rect.LocalPosition = landing.WorldToLocal(centre);
    }

    private static float Length(Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    /// <summary>Gives a flown object's node back the board's placement (lower-left corner) before it is parked.</summary>
    private static void Restore(Node rect)
    {
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.scale = Vector2.One;
        rect.rotation = 0;
    }

    private void ReturnItem(Item item)
    {
        Restore(item.rect);
        _GM?.pool.PutBackItem(item);
    }

    private void ReturnCover(Cover cover)
    {
        Restore(cover.rect);
        _GM?.pool.PutBackCover(cover);
    }

    private void ReturnGround(Ground ground)
    {
        Restore(ground.rect);
        _GM?.pool.PutBackGround(ground);
    }
}
