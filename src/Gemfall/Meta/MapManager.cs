using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The scrolling level map: numbered spots on illustrated blocks, an avatar bobbing over the current
/// level. Two blocks live; the one that leaves an edge of the screen jumps over the other and shows
/// the block two numbers on, so the map has no upper end and stops at level 1. A drag moves the map
/// with the finger; on release it coasts at the fastest of the last eight frame speeds and brakes hard.
/// The wheel gives it a push of its own.
/// </summary>
public sealed class MapManager : Component
{
    public const string ObjectName = "LevelMap";
    public const string ContainerName = "MapContainer";
    public const string SpotPrefix = "MapSpot";
    public const string AvatarName = "MapAvatar";
    /// <summary>Coasting slows by this many interface units per second, each second.</summary>
    public const float Braking = 10000;
    /// <summary>How far one wheel notch carries the map, in interface units.</summary>
    public const float WheelDistance = 150;
    public const int lastFrameCount = 8;
    /// <summary>Size of a level spot, in interface units.</summary>
    public const float SpotSize = 92;

    public static MapManager? instance { get => GameContext.Current.mapManager; private set => GameContext.Current.mapManager = value; }

    /// <summary>One live map block: its node, its picture and its spots' parts.</summary>
    public sealed class MapBlock
    {
        public Node rect = null!;
        public ImageNode mapImg = null!;
        public LabelNode[] levelTxts = null!;
        public Node[] levelRects = null!;
        public ImageNode[] levelBases = null!;
        public ImageNode[] stars = null!;
        /// <summary>The spots' buttons, renamed after the level they show.</summary>
        public ButtonNode[] buttons = null!;
    }

    public Vector2 screenPx, screenSizeUI;
    public int levelPerBlock;
    public int currentBlockIdx;
    public bool canNavigate = true;
    public bool firstTouchWasOnMap;
    public Node mapContainer = null!;
    public Vector2 touchPos, lastTouchPos;
    public float mapSpeed;
    public Vector2 speedVector;
    public bool mapMoving, mapGoingUp;
    /// <summary>One map block: a picture and four layouts of spot nodes, positions in artwork pixels.</summary>
    public Node mapBlockPrefab = null!;
    public readonly MapBlock[] mapBlocks = new MapBlock[2];
    public Vector2 mapHeightVec;
    public float paddingBlock;
    public float heightMapSprite;
    public Vector2 originalSpriteSize = new(MapLayouts.ArtWidth, MapLayouts.ArtHeight);
    public string[] mapSprites = { "map_block_0", "map_block_1", "map_block_2", "map_block_3" };
    public string doneLevelSprite = "map_spot_done", currentLevelSprite = "map_spot_current", futureLevelSprite = "map_spot_locked";
    public string oneStarSprite = "map_stars_1", twoStarSprite = "map_stars_2", threeStarSprite = "map_stars_3";
    public int tmpLevel;
    /// <summary>The avatar's bob over one period.</summary>
    public Curve waveAC = new(new Curve.Key(0, 0), new Curve.Key(0.5f, 1), new Curve.Key(1, 0));
    public Curve bloopPopupAC = Curve.Overshoot;
    public float tPressed;
    public Vector2 startMapPos;
    public Node avatarRect = null!;
    public ImageNode avatarImg = null!;
    public Node? avatarCurrentMapRect;
    public Vector2[][] flagPos = null!;
    public readonly float[] lastFramesSpeeds = new float[lastFrameCount];
    public int lastFrame;
    /// <summary>The intro scroll while it runs.</summary>
    public Sequence? introScroll;

    /// <summary>Builds the map's node and its block template under <paramref name="parent"/>; the map starts when the component wakes.</summary>
    public static MapManager Create(Node parent, int siblingIndex = -1)
    {
        var root = new Node(ObjectName) { raycastTarget = true, clipChildren = true };
        root.SetParent(parent, siblingIndex);
        root.Stretch();
        var container = root.AddChild(new Node(ContainerName) { anchorMin = new Vector2(0.5f, 0), anchorMax = new Vector2(0.5f, 0), pivot = new Vector2(0.5f, 0) });
        var template = root.AddChild(new Node("MapBlockTemplate") { visible = false });
        template.AddChild(new ImageNode("MapImage"));
        for (var k = 0; k < MapLayouts.Count; k++)
        {
            var layout = template.AddChild(new Node("Layout" + k.ToString(CultureInfo.InvariantCulture)));
            for (var j = 0; j < MapLayouts.SpotsPerLayout; j++)
                layout.AddChild(new Node("Spot" + (j + 1).ToString(CultureInfo.InvariantCulture)) { anchoredPosition = MapLayouts.Spot(k, j) });
        }
        return root.AddComponent(new MapManager { mapContainer = container, mapBlockPrefab = template });
    }

    public override void Awake()
    {
        instance = this;
        var level = SaveManager.playerData?.level ?? 1;
        var layouts = new Node[MapLayouts.Count];
        for (var k = 0; k < layouts.Length; k++) layouts[k] = mapBlockPrefab.Find("Layout" + k.ToString(CultureInfo.InvariantCulture))!;
        // 1. spots per block, the screen, the block of the current level
        levelPerBlock = layouts[0].Descendants().Count();
        screenPx = Engine.screenSize;
        // Two blocks cover the screen only when a block is at least as tall as it: on a narrower screen
        // the map keeps the artwork's proportions at full height and its sides fall outside the screen.
        screenSizeUI = new Vector2(MathF.Max(screenPx.X / screenPx.Y, originalSpriteSize.X / originalSpriteSize.Y) * 1000, 1000);
        FitContainer();
        currentBlockIdx = (level - 1) / levelPerBlock;

        // 2. a block is the screen's width, in the artwork's proportions
        heightMapSprite = screenSizeUI.X / originalSpriteSize.X * originalSpriteSize.Y;
        mapHeightVec = new Vector2(0, heightMapSprite);
        // 3. spot positions of every layout, in interface units
        var unit = screenSizeUI.X / originalSpriteSize.X;
        flagPos = new Vector2[layouts.Length][];
        for (var k = 0; k < layouts.Length; k++)
        {
            flagPos[k] = new Vector2[levelPerBlock];
            for (var j = 0; j < levelPerBlock; j++) flagPos[k][j] = layouts[k].Children[j].anchoredPosition * unit;
        }

        avatarRect = new Node(AvatarName) { sizeDelta = new Vector2(88, 104), anchoredPosition = new Vector2(0, 80) };
        avatarImg = avatarRect.AddChild(new ImageNode("MapAvatarImage", "map_avatar"));
        avatarImg.Stretch();
        avatarImg.visible = true;

        // 4. the two live blocks, the lower drawn over the upper
        for (var i = 0; i < 2; i++)
        {
            var blockNumber = i + currentBlockIdx;
            var b = new MapBlock { rect = new Node("MapBlock" + i.ToString(CultureInfo.InvariantCulture)) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero } };
            b.rect.SetParent(mapContainer, 0);
            b.rect.sizeDelta = new Vector2(screenSizeUI.X, heightMapSprite);
            b.rect.anchoredPosition = new Vector2(0, (heightMapSprite - paddingBlock) * i);
            // Exactly the block: the artwork runs on into the next block's, so any overlap would show as a step.
            b.mapImg = b.rect.AddChild(new ImageNode("MapImage", mapSprites[blockNumber % 4]) { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });
            var layout = b.rect.AddChild(new Node("Layout") { anchorMin = Vector2.Zero, anchorMax = Vector2.One, pivot = Vector2.Zero, sizeDelta = Vector2.Zero });
            b.levelTxts = new LabelNode[levelPerBlock];
            b.levelRects = new Node[levelPerBlock];
            b.levelBases = new ImageNode[levelPerBlock];
            b.stars = new ImageNode[levelPerBlock];
            b.buttons = new ButtonNode[levelPerBlock];
            for (var j = 0; j < levelPerBlock; j++)
            {
                var spotNode = layout.AddChild(new Node("Spot" + (j + 1).ToString(CultureInfo.InvariantCulture))
                {
                    anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, sizeDelta = new Vector2(SpotSize, SpotSize), anchoredPosition = flagPos[blockNumber % 4][j],
                });
                var button = spotNode.AddChild(new ButtonNode(SpotPrefix, null) { sizeDelta = new Vector2(SpotSize, SpotSize) });
                var stars = button.AddChild(new ImageNode("MapSpotStars") { anchoredPosition = new Vector2(0, 50), sizeDelta = new Vector2(112, 56) });
                var label = button.AddChild(new LabelNode("MapSpotNumber", "") { anchoredPosition = new Vector2(0, 2), sizeDelta = new Vector2(SpotSize, 50), fontSize = 40, bold = true });
                button.onClick = () => OpenStartLevelContainer(label);
                b.levelTxts[j] = label;
                b.levelRects[j] = spotNode;
                b.levelBases[j] = button;
                b.stars[j] = stars;
                b.buttons[j] = button;
                tmpLevel = j + 1 + levelPerBlock * blockNumber;
                if (tmpLevel == level)
                {
                    startMapPos = spotNode.anchoredPosition;
                    avatarRect.SetParent(spotNode);
                    avatarCurrentMapRect = b.rect;
                }
                spotNode.SetAsFirstSibling();
                ShowSpot(b, j, tmpLevel);
            }
            mapBlocks[i] = b;
        }
        if (avatarCurrentMapRect == null) avatarImg.visible = false;
    }

    public override void Start()
    {
        // 5. the intro scroll and the avatar's bob; kept sequences, so the intro's end leaves the idle Menu without a single allocation
        introScroll = StartSequence(IntroScroll());
        StartSequence(AvatarBobbing());
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The map space is 1000 units high; on a screen that is not, the container scales it.
    private void FitContainer()
    {
        var room = node.size;
        var s = room.Y > 0 ? room.Y / screenSizeUI.Y : 1;
        mapContainer.scale = new Vector2(s, s);
        mapContainer.sizeDelta = screenSizeUI;
    }

    /// <summary>Dresses spot <paramref name="j"/> of a block for a level: locked, current or done with its stars.</summary>
    private void ShowSpot(MapBlock b, int j, int level)
    {
        var current = SaveManager.playerData?.level ?? 1;
        b.levelTxts[j].text = level.ToString(CultureInfo.InvariantCulture);
        b.buttons[j].name = NameOf(level);
        if (level > current)
        {
            b.levelBases[j].sprite = futureLevelSprite;
            b.stars[j].visible = false;
            b.levelTxts[j].visible = false;
        }
        else if (level == current)
        {
            b.levelBases[j].sprite = currentLevelSprite;
            b.stars[j].visible = false;
            b.levelTxts[j].visible = true;
        }
        else
        {
            b.levelBases[j].sprite = doneLevelSprite;
            b.levelTxts[j].visible = true;
            var stars = LevelBtn.StoredStars(level);
            b.stars[j].visible = stars > 0;
            b.stars[j].sprite = stars switch { 1 => oneStarSprite, 2 => twoStarSprite, _ => threeStarSprite };
        }
    }

    public static string NameOf(int level) => SpotPrefix + level.ToString(CultureInfo.InvariantCulture);

    public override void Update()
    {
        var dt = GameTime.deltaTime;
        var phase = TouchInput.phase;
        // 1. the pointer in interface units
        if (canNavigate && phase is TouchPhase.Down or TouchPhase.Hold) touchPos = ToInterface(TouchInput.position);
        var held = false;
        // 2. presses, drags and releases
        if (canNavigate)
        {
            if (phase == TouchPhase.Up)
            {
                if (firstTouchWasOnMap)
                {
                    mapSpeed = Fastest();
                    mapMoving = true;
                    mapGoingUp = mapSpeed > 0;
                    // A tap does not fling.
                    if (tPressed < 0.05f) mapMoving = false;
                }
                firstTouchWasOnMap = false;
            }
            else if (phase == TouchPhase.Down)
            {
                // Only a press on the map itself drags it, not one on a popup or a button over it.
                firstTouchWasOnMap = IsOnMap(Engine.HitTest(TouchInput.position));
                Array.Clear(lastFramesSpeeds);
                lastFrame = 0;
                tPressed = 0;
            }
            else if (phase == TouchPhase.Hold && firstTouchWasOnMap)
            {
                mapSpeed = dt > 0 ? (touchPos.Y - lastTouchPos.Y) / dt : 0;
                mapMoving = true;
                held = true;
                tPressed += dt;
                lastFramesSpeeds[lastFrame] = mapSpeed;
                lastFrame = (lastFrame + 1) % lastFrameCount;
            }
            if (TouchInput.wheel != 0 && !firstTouchWasOnMap && IsOnMap(Engine.HitTest(TouchInput.position))) Push(-TouchInput.wheel * WheelDistance);
        }
        // 3. moving, recycling and braking; a finger on the map sets the speed itself
        if (mapMoving)
        {
            speedVector = new Vector2(0, mapSpeed * dt);
            mapBlocks[0].rect.anchoredPosition += speedVector;
            ReorderMapBlocks(false);
            AdjusteAboveBlock();
            if (!held) Brake(dt);
        }
        // 4.
        lastTouchPos = touchPos;
    }

    private void Brake(float dt)
    {
        if (mapGoingUp)
        {
            mapSpeed -= Braking * dt;
            if (mapSpeed < 0.5f) Stop();
        }
        else
        {
            mapSpeed += Braking * dt;
            if (mapSpeed > -0.5f) Stop();
        }
    }

    private void Stop()
    {
        mapMoving = false;
        mapSpeed = 0;
    }

    /// <summary>The value of greatest magnitude among the current speed and the last eight frame speeds.</summary>
    private float Fastest()
    {
        var best = mapSpeed;
        for (var i = 0; i < lastFrameCount; i++)
            if (MathF.Abs(lastFramesSpeeds[i]) > MathF.Abs(best)) best = lastFramesSpeeds[i];
        return best;
    }

    /// <summary>
    /// Sets the map coasting so that braking stops it <paramref name="distance"/> units further
    /// (positive moves the map up); a push the same way as the coast adds to the way left.
    /// </summary>
    public void Push(float distance)
    {
        if (distance == 0) return;
        StopSequence(introScroll);
        var dt = GameTime.deltaTime > 0 ? GameTime.deltaTime : 1 / 30f;
        // Frame by frame the coast covers v²/2b plus half a frame at v: solved for v.
        var half = Braking * dt / 2;
        var v = MathF.Abs(mapSpeed);
        var left = mapMoving && MathF.Sign(mapSpeed) == MathF.Sign(distance) ? v * v / (2 * Braking) + v * dt / 2 : 0;
        mapSpeed = MathF.Sign(distance) * (-half + MathF.Sqrt(half * half + 2 * Braking * (left + MathF.Abs(distance))));
        mapGoingUp = mapSpeed > 0;
        mapMoving = true;
    }

    // Heights are the map's; across, the map may be wider than the screen, centred on it.
    private Vector2 ToInterface(Vector2 screen) => new((screen.X / screenPx.X - 0.5f) * screenPx.X / screenPx.Y * screenSizeUI.Y + screenSizeUI.X / 2, screen.Y / screenPx.Y * screenSizeUI.Y);

    private bool IsOnMap(Node? hit)
    {
        for (var n = hit; n != null; n = n.parent)
            if (n == node) return true;
        return false;
    }

    /// <summary>Puts the upper block right above the lower one.</summary>
    public void AdjusteAboveBlock() => mapBlocks[1].rect.anchoredPosition = mapBlocks[0].rect.anchoredPosition + mapHeightVec;

    /// <summary>
    /// Moves a block that left the screen over the other one and renumbers it: the upper block going
    /// out at the top comes in below (two block numbers down), the lower one going out at the bottom
    /// comes in above. At block 0 the map stops at level 1.
    /// </summary>
    public void ReorderMapBlocks(bool force)
    {
        var current = SaveManager.playerData?.level ?? 1;
        // The upper block first catches up with this frame's move, or a block moved on top of it would
        // land a frame's travel short and leave a strip of the screen bare.
        AdjusteAboveBlock();
        if (mapSpeed > 0 || force)
        {
            // A fast fling may cross more than one block in a frame.
            while (currentBlockIdx != 0 && mapBlocks[1].rect.anchoredPosition.Y > screenSizeUI.Y)
            {
                if (avatarCurrentMapRect == mapBlocks[1].rect) HideAvatar();
                mapBlocks[1].rect.anchoredPosition = mapBlocks[0].rect.anchoredPosition - mapHeightVec;
                (mapBlocks[0], mapBlocks[1]) = (mapBlocks[1], mapBlocks[0]);
                mapBlocks[0].rect.SetAsLastSibling();
                currentBlockIdx--;
                Renumber(mapBlocks[0], currentBlockIdx, current);
            }
            if (currentBlockIdx == 0 && mapBlocks[0].rect.anchoredPosition.Y > 0) mapBlocks[0].rect.anchoredPosition = Vector2.Zero;
        }
        if (mapSpeed < 0 || force)
        {
            while (mapBlocks[0].rect.anchoredPosition.Y < -heightMapSprite)
            {
                if (avatarCurrentMapRect == mapBlocks[0].rect) HideAvatar();
                mapBlocks[0].rect.anchoredPosition = mapBlocks[1].rect.anchoredPosition + mapHeightVec;
                (mapBlocks[0], mapBlocks[1]) = (mapBlocks[1], mapBlocks[0]);
                mapBlocks[0].rect.SetAsLastSibling();
                currentBlockIdx++;
                Renumber(mapBlocks[1], currentBlockIdx + 1, current);
            }
        }
    }

    private void HideAvatar()
    {
        avatarImg.visible = false;
        avatarCurrentMapRect = null;
    }

    private void Renumber(MapBlock b, int blockNumber, int current)
    {
        var layout = blockNumber % 4;
        b.mapImg.sprite = mapSprites[layout];
        for (var j = 0; j < levelPerBlock; j++)
        {
            tmpLevel = blockNumber * levelPerBlock + j + 1;
            if (tmpLevel == current)
            {
                avatarImg.visible = true;
                avatarCurrentMapRect = b.rect;
            }
            b.levelRects[j].anchoredPosition = flagPos[layout][j];
            ShowSpot(b, j, tmpLevel);
        }
    }

    /// <summary>Brings the current level from above into the middle of the screen, unless it is already low on the first block.</summary>
    private IEnumerator<object?> IntroScroll()
    {
        if (currentBlockIdx == 0 && startMapPos.Y < screenSizeUI.Y * 0.5f) yield break;
        mapBlocks[0].rect.anchoredPosition = new Vector2(0, screenSizeUI.Y * 0.5f - startMapPos.Y + 200);
        mapSpeed = -100;
        ReorderMapBlocks(true);
        AdjusteAboveBlock();
        var t = 0f;
        while (t < 1 && !firstTouchWasOnMap && mapSpeed < 0)
        {
            var dt = GameTime.deltaTime;
            mapSpeed += 30 * dt;
            mapBlocks[0].rect.anchoredPosition += new Vector2(0, mapSpeed * dt);
            // Only the jump above needs both checks. Moving down, the forced upward check would undo the
            // downward one frame after frame while a block taller than the screen leaves the spare above or below.
            ReorderMapBlocks(false);
            AdjusteAboveBlock();
            t += 0.3f * dt;
            yield return null;
        }
    }

    private IEnumerator<object?> AvatarBobbing()
    {
        var t = 0f;
        while (true)
        {
            avatarRect.anchoredPosition = new Vector2(0, 80 + 8 * waveAC.Evaluate(t));
            t += 0.3f * GameTime.deltaTime;
            if (t >= 1) t = 0;
            yield return null;
        }
    }

    /// <summary>A spot's button: a short, still tap opens the level the spot's label shows.</summary>
    public void OpenStartLevelContainer(LabelNode label)
    {
        if (tPressed > 0.3f || MathF.Abs(mapSpeed) > 500) return;
        if (int.TryParse(label.text, NumberStyles.None, CultureInfo.InvariantCulture, out var level)) OpenStartLevelContainer(level);
    }

    /// <summary>Opens the pre-level popup of a reachable level, as the grid does; a locked level does nothing.</summary>
    public void OpenStartLevelContainer(int level)
    {
        if (level < 1 || level > (SaveManager.playerData?.level ?? 1)) return;
        StaticData.showPreLevelPopup = false;
        MenuManager.instance?.ShowLevel(level);
    }

    /// <summary>The live spot button of a level, or null when its block is not live.</summary>
    public ButtonNode? Spot(int level)
    {
        for (var i = 0; i < 2; i++)
        {
            var j = level - 1 - (currentBlockIdx + i) * levelPerBlock;
            if (j >= 0 && j < levelPerBlock) return mapBlocks[i].buttons[j];
        }
        return null;
    }
}
