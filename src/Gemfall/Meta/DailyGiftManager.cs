using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The daily gift: once per calendar day, from its unlock level on, the Menu shows seven chests, one per
/// day of the cycle; today's flies to the centre, opens and pays its rewards at once; Claim saves. Days
/// count claims, not calendar days, so a missed day only delays the next chest. The Menu makes one per
/// visit; it stays hidden when no gift is due.
/// </summary>
public sealed class DailyGiftManager : Popup
{
    public const string ClaimName = "DailyGiftClaim";
    public const string OpeningName = "DailyGiftOpening";
    public const string dailyGiftKey = "dailygift";
    /// <summary>The size the opened chest grows to.</summary>
    public static readonly Vector2 OpenedSize = new(300, 300);

    /// <summary>The stored progress of the cycle.</summary>
    public sealed class DailyGiftData
    {
        /// <summary>Local date of the last claim, "yyyy-MM-dd"; empty before the first claim.</summary>
        public string lastDay = "";
        /// <summary>Index (0 to 6) of the next chest to open.</summary>
        public int currentId;
    }

    public static DailyGiftManager? instance { get => GameContext.Current.dailyGiftManager; private set => GameContext.Current.dailyGiftManager = value; }

    public Node mainCanvas => canvas;
    /// <summary>Set by the scene when the gift must not show in this visit.</summary>
    public bool hasShown;
    public DailyGiftData? dailyGiftData;
    public readonly DailyGiftChest[] chests = new DailyGiftChest[7];
    public Rgba green = Rgba.FromBytes(0x2E, 0xA8, 0x2A), yellow = Rgba.FromBytes(0xE0, 0x8A, 0x10);
    /// <summary>Opened chests of days 1–3, 4–6 and 7.</summary>
    public string[] openedChestSprites = { "chest_open_0", "chest_open_1", "chest_open_2" };
    public string[] closedChestSprites = SpriteManager.instance.closedChests;
    public ImageNode chestOpeningBg = null!;
    public ButtonNode claimBtnRect = null!;
    public Curve smoothAC = Curve.Smooth;
    public Curve rewardAC = Curve.Overshoot;
    public SpriteManager _SM = SpriteManager.instance;
    public string dayLoc = Loc.Get("DAY"), todayLoc = Loc.Get("TODAY");
    /// <summary>The rewards shown over the opened chest.</summary>
    public readonly List<DailyGiftReward> rewards = new();
    /// <summary>The day whose chest this visit opened; -1 until then.</summary>
    public int openedDay { get; private set; } = -1;
    private bool claimed;

    protected override Vector2 PanelSize => new(680, 760);

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        if (ShouldShow()) ShowDailyPopup();
    }

    protected override void Build()
    {
        instance = this;
        canvas.visible = false;
        Title(Loc.Get("DAILY_GIFT_TITLE"));
        var sub = Subtitle("DailyGiftText", Loc.Get("DAILY_GIFT_DESCR"), 228, 26);
        sub.color = PopupStyle.MutedColour;
        // Days 1 to 4 on the first row, 5 and 6 beside the larger seventh on the second.
        for (var i = 0; i < 7; i++)
        {
            var big = i == 6;
            var at = i < 4 ? new Vector2(-210 + 140 * i, 80) : big ? new Vector2(140, -150) : new Vector2(-210 + 140 * (i - 4), -150);
            var size = big ? new Vector2(264, 200) : new Vector2(124, 200);
            chests[i] = Chest(i, at, size);
        }
        chestOpeningBg = new ImageNode(OpeningName, "white") { tint = Rgba.Black.WithAlpha(0), raycastTarget = true, visible = false };
        chestOpeningBg.SetParent(canvas);
        chestOpeningBg.Stretch();
        claimBtnRect = new ButtonNode(ClaimName, "ui_button_green") { anchoredPosition = new Vector2(0, -390), sizeDelta = new Vector2(320, 96), onClick = Claim, interactable = false, visible = false };
        claimBtnRect.SetParent(chestOpeningBg);
        claimBtnRect.AddChild(new LabelNode(ClaimName + "Text", Loc.Get("CLAIM")) { sizeDelta = new Vector2(290, 64), fontSize = 40, bold = true });
    }

    private const float DayFont = 28;

    private DailyGiftChest Chest(int i, Vector2 at, Vector2 size)
    {
        var day = (i + 1).ToString(CultureInfo.InvariantCulture);
        var c = new DailyGiftChest();
        c.root = new ImageNode("DailyGiftDay" + day, "ui_slot") { anchoredPosition = at, sizeDelta = size, tint = Rgba.FromBytes(0xEC, 0xE6, 0xFF) };
        c.root.SetParent(popupRect);
        c.borderImg = c.root.AddChild(new ImageNode("DailyGiftDay" + day + "Border", "ui_today") { sizeDelta = size + new Vector2(18, 18), visible = false });
        var picture = Math.Min(size.X, 130);
        c.chestImg = c.root.AddChild(new ImageNode("DailyGiftDay" + day + "Chest", closedChestSprites[Math.Min(i / 3, closedChestSprites.Length - 1)])
        {
            anchoredPosition = new Vector2(0, 18), sizeDelta = i == 6 ? new Vector2(170, 170) : new Vector2(picture, picture),
        });
        c.text = c.root.AddChild(new LabelNode("DailyGiftDay" + day + "Label", "")
        {
            anchorMin = new Vector2(0.5f, 0), anchorMax = new Vector2(0.5f, 0), anchoredPosition = new Vector2(0, 26), sizeDelta = new Vector2(size.X - 12, 40), fontSize = DayFont, bold = true,
        });
        c.checkImg = c.root.AddChild(new ImageNode("DailyGiftDay" + day + "Check", "ui_tick") { anchoredPosition = new Vector2(size.X / 2 - 26, size.Y / 2 - 26), sizeDelta = new Vector2(60, 60), visible = false });
        return c;
    }

    /// <summary>The local calendar date as "yyyy-MM-dd".</summary>
    public static string GetToday() => Clock.LocalDate;

    /// <summary>
    /// True when a gift is due: the feature is unlocked and tuned, and either a cycle starts or the last
    /// claim was on an earlier day. A last claim dated after today means the clock went back: nothing is
    /// due, and the claim's date is brought back to today, so the next gift comes on the next calendar day
    /// and never twice for one move of the clock.
    /// </summary>
    public bool ShouldShow()
    {
        var settings = StaticData.gameSettings;
        var player = SaveManager.playerData;
        if (hasShown || settings == null || player == null || player.level < settings.dailyGiftMinLevel || !settings.DailyGiftValid) return false;
        var data = dailyGiftData ??= Load();
        if (data.currentId == 0) return true;
        var today = GetToday();
        var order = string.CompareOrdinal(data.lastDay, today);
        if (order > 0)
        {
            data.lastDay = today;
            Prefs.SetString(dailyGiftKey, JsonRecord.ToJson(data));
            return false;
        }
        return order < 0;
    }

    /// <summary>The stored cycle, or a new one. A damaged record starts a new cycle rather than stop the Menu.</summary>
    public static DailyGiftData Load()
    {
        var data = new DailyGiftData();
        if (!Prefs.HasKey(dailyGiftKey)) return data;
        try { data = JsonRecord.FromJson<DailyGiftData>(Prefs.GetString(dailyGiftKey)); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            GameLog.Warning($"Warning: the daily gift record could not be read ({e.Message.Split('\n')[0]}); a new cycle starts.");
            return new DailyGiftData();
        }
        data.lastDay ??= "";
        if (data.currentId is < 0 or > 6) data.currentId = 0;
        return data;
    }

    /// <summary>Shows the seven chests and starts opening today's.</summary>
    public void ShowDailyPopup()
    {
        var data = dailyGiftData ??= Load();
        node.SetAsLastSibling();
        for (var i = 0; i < 7; i++)
        {
            var c = chests[i];
            var today = i == data.currentId;
            // a long word ("today" in some languages) takes a smaller font rather than leaving its cell
            SetFitted(c.text, today ? todayLoc : dayLoc + " " + (i + 1).ToString(CultureInfo.InvariantCulture), DayFont, 16);
            c.text.color = today ? green : yellow;
            c.borderImg.visible = today;
            c.checkImg.visible = !today && i < data.currentId;
            c.chestImg.tint = Rgba.White.WithAlpha(!today && i < data.currentId ? 0.5f : 1f);
        }
        canvas.visible = true;
        chestOpeningBg.visible = false;
        claimBtnRect.interactable = false;
        claimBtnRect.visible = false;
        Show(true);
        RunSequence(WaitAndShowGift(chests[data.currentId], data.currentId));
    }

    /// <summary>Today's chest flies to the middle of the screen, grows, opens and shows its rewards; then the Claim button comes.</summary>
    public IEnumerator<object?> WaitAndShowGift(DailyGiftChest chest, int day)
    {
        Sound(AudioManager.Sounds.SFX_Daily, 0.3f);
        yield return Wait.Seconds(1f);

        var picture = chest.chestImg;
        var (min, max) = picture.LocalRect;
        var worldSize = picture.LocalToWorld(max) - picture.LocalToWorld(min);
        var worldPivot = picture.LocalToWorld(Vector2.Zero);
        picture.SetParent(chestOpeningBg, 0);
        picture.anchorMin = picture.anchorMax = new Vector2(0.5f, 0.5f);
        picture.LocalPosition = chestOpeningBg.WorldToLocal(worldPivot);
        var s0 = Abs(chestOpeningBg.WorldToLocalVector(worldSize));
        picture.sizeDelta = s0;
        var p = picture.anchoredPosition;
        chestOpeningBg.visible = true;
        for (var t = 0f; t < 1f; t += 1.5f * GameTime.deltaTime)
        {
            picture.anchoredPosition = p * smoothAC.Evaluate(1 - t);
            picture.sizeDelta = s0 + (OpenedSize - s0) * smoothAC.Evaluate(t);
            chestOpeningBg.tint = Rgba.Black.WithAlpha(0.8f * t);
            yield return null;
        }
        yield return Wait.Seconds(0.2f);
        chestOpeningBg.tint = Rgba.Black.WithAlpha(0.8f);
        picture.anchoredPosition = Vector2.Zero;
        picture.sizeDelta = OpenedSize;
        picture.sprite = openedChestSprites[Math.Min(day / 3, openedChestSprites.Length - 1)];
        ShowReward(day);
        yield return Grow(picture, 0.5f);

        yield return Wait.Seconds(0.2f);
        claimBtnRect.visible = true;
        claimBtnRect.interactable = true;
        yield return Grow(claimBtnRect, 0.5f);
    }

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    private IEnumerator<object?> Grow(Node n, float seconds)
    {
        for (var t = 0f; t < 1f; t += GameTime.deltaTime / seconds)
        {
            var s = bumpUIAC.Evaluate(t);
            n.scale = new Vector2(s, s);
            yield return null;
        }
        n.scale = Vector2.One;
    }

    /// <summary>Shows the rewards of day <paramref name="day"/> in a row under the opened chest and adds them to the player's stock (saved by Claim).</summary>
    public void ShowReward(int day)
    {
        var settings = StaticData.gameSettings!;
        var player = SaveManager.playerData!;
        var text = settings.dailyGift[day];
        var n = text.Split(':').Length / 2;
        var spacing = 600f / (n + 1);
        var list = Reward.Parse(text);
        openedDay = day;
        for (var k = 0; k < list.Count; k++)
        {
            var reward = list[k];
            var r = NewReward(k);
            r.rectImg.anchoredPosition = new Vector2(-300 + spacing * (k + 1), r.rectImg.anchoredPosition.Y);
            r.text.text = reward.Label;
            r.img.sprite = reward.Icon(_SM);
            reward.AddTo(player);
            rewards.Add(r);
            RunSequence(BumpReward(r));
        }
    }

    private DailyGiftReward NewReward(int k)
    {
        var name = "DailyGiftReward" + (k + 1).ToString(CultureInfo.InvariantCulture);
        var r = new DailyGiftReward();
        r.rectImg = new Node(name) { anchoredPosition = new Vector2(0, -235), sizeDelta = new Vector2(150, 150) };
        r.rectImg.SetParent(chestOpeningBg);
        r.rectAnchor = r.rectImg.AddChild(new Node(name + "Anchor") { sizeDelta = new Vector2(150, 150), scale = Vector2.Zero });
        r.rectAnchor.AddChild(new ImageNode(name + "Glow", "ui_glow") { sizeDelta = new Vector2(170, 170), tint = Rgba.White.WithAlpha(0.7f) });
        r.img = r.rectAnchor.AddChild(new ImageNode(name + "Icon", null) { anchoredPosition = new Vector2(0, 12), sizeDelta = new Vector2(104, 104) });
        r.text = r.rectAnchor.AddChild(new LabelNode(name + "Amount", "") { anchoredPosition = new Vector2(0, -58), sizeDelta = new Vector2(150, 48), fontSize = 40, bold = true });
        return r;
    }

    private IEnumerator<object?> BumpReward(DailyGiftReward r)
    {
        Sound(AudioManager.Sounds.SFX_Poof, 0.5f);
        for (var t = 0f; t < 1f; t += 1.5f * GameTime.deltaTime)
        {
            var s = rewardAC.Evaluate(t);
            r.rectAnchor.scale = new Vector2(s, s);
            yield return null;
        }
        r.rectAnchor.scale = Vector2.One;
    }

    /// <summary>The Claim button: the day counts as claimed, the player's stock is saved and the popup goes. After the seventh day a new cycle begins.</summary>
    public void Claim()
    {
        if (claimed || !claimBtnRect.interactable || openedDay < 0) return;
        claimed = true;
        var data = dailyGiftData!;
        data.lastDay = GetToday();
        data.currentId++;
        if (data.currentId - 1 >= 6) Prefs.DeleteKey(dailyGiftKey);
        else Prefs.SetString(dailyGiftKey, JsonRecord.ToJson(data));
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        SaveManager.SavePlayerData();
        if (MenuManager.instance?.coinHolder is { } coins)
        {
            coins.Refresh();
            coins.Bump();
        }
        node.Destroy();
    }

    /// <summary>The gift cannot be skipped: Escape claims once the rewards are out, and waits until then.</summary>
    public override void OnEscape() => Claim();

    public override void Close() => Claim();
}
