/*
 * Runs the three bonus buttons from tap to animation. Build makes the buttons and the banner, and
 * Start shows the counts or hides the buttons while the player's level is too low. A tap goes
 * through UseBonus to ActivateBonus, StopBonusing or the shop popup, whose callback arms the bonus
 * after a purchase. The armed state is gameManager._Bonusing together with bonusId, and
 * StopBonusing undoes the screen changes made by ActivateBonus. UseHammerIn, UseCrossHammerIn and
 * UseMagic only play pictures over a cell; they touch neither the stock nor the armed state.
 */
using System.Globalization;
using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Objectives;

/// <summary>
/// The three in-level bonuses under the board: hammer, cross hammer and magic wand. A button arms its
/// bonus (the next tapped cell takes it instead of a swap), cancels an armed one, or, with none in
/// stock, opens the shop for it and arms it after a purchase. The board applies it (<see cref="GameManager.UseBonus"/>).
/// </summary>
public sealed class BonusManager : Component
{
    /// <summary>
    /// Held by the current GameContext rather than a static field, so a change of context changes
    /// the manager seen here.
    /// </summary>
    public static BonusManager? instance { get => GameContext.Current.bonusManager; set => GameContext.Current.bonusManager = value; }

    /// <summary>The button names, by bonus id: "Bonus1" is the hammer.</summary>
    public static string ButtonName(int id) => "Bonus" + (id + 1).ToString(CultureInfo.InvariantCulture);

    public const string TitleName = "BonusTitle";

    /// <summary>
    /// Build leaves this and the topUI, targetContainerUI, topUIimg and bgImg references unset;
    /// they must be assigned before a bonus is armed.
    /// </summary>
    public GameManager gameManager = null!;
    public readonly LabelNode[] bonusTxts = new LabelNode[3];
    public readonly ImageNode[] bonusImgs = new ImageNode[3];
    public readonly ButtonNode[] bonusBtnTrans = new ButtonNode[3];
    public Node bonusTitleContainer = null!;
    /// <summary>
    /// Index 0 is the banner's back; 1 and 2 are the bonus pictures at its left and right ends.
    /// </summary>
    public readonly ImageNode[] bonusTitleContainerImgs = new ImageNode[3];
    public LabelNode bonusTitle = null!;
    /// <summary>The light turning behind the armed button.</summary>
    public ImageNode PSRect = null!;
    /// <summary>
    /// Keeps its last value after StopBonusing, so it names an armed bonus only while
    /// gameManager._Bonusing is true.
    /// </summary>
    public int bonusId;
    /// <summary>
    /// True from the opening of the shop until its callback runs; CheckIfPlayStateFromPause reads
    /// it to decide whether to pause.
    /// </summary>
    public bool inBuyContainer;
    public Node topUI = null!, bottomUI = null!, targetContainerUI = null!;
    public ImageNode topUIimg = null!, bgImg = null!;
    /// <summary>The score bar under the top bar; it makes way for the title banner while a bonus is armed.</summary>
    public Node? scoreUI;
    /// <summary>Swing of the hammer and pulse of the other two: out and back.</summary>
    public Curve hammerSwingAC = Curve.Bump;
    /// <summary>
    /// Looked up once, when the component is created; a later change of language does not reach
    /// these texts.
    /// </summary>
    public string hammerLoc = Loc.Get("HAMMER_USE"), crossHammerLoc = Loc.Get("CROSS_HAMMER_USE"), magicLoc = Loc.Get("MAGIC_USE");
    public SpriteManager _SM = SpriteManager.instance;
    /// <summary>
    /// The top bar's sprite, saved at the first arming so that StopBonusing can put it back; null
    /// until then.
    /// </summary>
    private string? topBarSprite;
    private bool lightTurning;

    /// <summary>The bar's buttons, their counts and the armed bonus's title banner (over <paramref name="grid"/>).</summary>
    public static BonusManager Build(Node bar, Node grid)
    {
        var m = new BonusManager { bottomUI = bar };
        m.PSRect = new ImageNode("BonusLight", "ui_sparkle") { sizeDelta = new Vector2(190, 190), visible = false };
        for (var i = 0; i < 3; i++)
        {
            // The click handler needs its own copy: a captured i would be shared by the three
            // handlers and read 3 once the loop has ended.
            var id = i;
            var name = ButtonName(i);
            // The offsets come out as -170, 0 and 170, which centres the middle button on the bar.
            var b = new ButtonNode(name, "ui_round") { anchoredPosition = new Vector2((i - 1) * 170, 6), sizeDelta = new Vector2(120, 120), onClick = () => m.UseBonus(id) };
            b.SetParent(bar);
            m.bonusBtnTrans[i] = b;
            m.bonusImgs[i] = b.AddChild(new ImageNode(name + "Icon", m._SM.bonusSprites[i]) { sizeDelta = new Vector2(92, 92), preserveAspect = true });
            var back = b.AddChild(new ImageNode(name + "CountBack", "ui_count") { anchorMin = Vector2.One, anchorMax = Vector2.One, anchoredPosition = new Vector2(-10, -12), sizeDelta = new Vector2(56, 56) });
            m.bonusTxts[i] = back.AddChild(new LabelNode(name + "Count", "") { sizeDelta = new Vector2(56, 50), fontSize = 30 });
        }
        m.bonusTitleContainer = new Node(TitleName) { sizeDelta = new Vector2(400, 76) };
        m.bonusTitleContainer.SetParent(grid);
        m.bonusTitleContainerImgs[0] = m.bonusTitleContainer.AddChild(new ImageNode(TitleName + "Back", "ui_coinbar"));
        m.bonusTitleContainerImgs[0].Stretch();
        m.bonusTitleContainerImgs[1] = m.bonusTitleContainer.AddChild(new ImageNode(TitleName + "Left", null)
        {
            anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), anchoredPosition = new Vector2(6, 0), sizeDelta = new Vector2(84, 84), preserveAspect = true,
        });
        m.bonusTitleContainerImgs[2] = m.bonusTitleContainer.AddChild(new ImageNode(TitleName + "Right", null)
        {
            anchorMin = new Vector2(1, 0.5f), anchorMax = new Vector2(1, 0.5f), anchoredPosition = new Vector2(-6, 0), sizeDelta = new Vector2(84, 84), preserveAspect = true,
        });
        m.bonusTitle = m.bonusTitleContainer.AddChild(new LabelNode(TitleName + "Text", "") { sizeDelta = new Vector2(400, 60), fontSize = 32, bold = true });
        bar.AddComponent(m);
        return m;
    }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        // Clears the slot only if it still holds this manager, so a successor that has already
        // registered stays in place.
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        HideBonusTitle();
        var player = SaveManager.playerData;
        if (player != null && player.level >= MinLevel) SetBonusAmount();
        else
            foreach (var b in bonusBtnTrans) b.visible = false;
    }

    /// <summary>
    /// Without settings the minimum is 0, so the bonuses are open to a player of level 0 or above.
    /// </summary>
    private static int MinLevel => StaticData.gameSettings?.minLevelBonus ?? 0;

    /// <summary>The stock of bonus <paramref name="id"/>.</summary>
    public static int Stock(int id)
    {
        var p = SaveManager.playerData;
        if (p == null) return 0;
        // Ids other than 0 and 1 read the third stock; there is no range check.
        return id switch { 0 => p.bonus1, 1 => p.bonus2, _ => p.bonus3 };
    }

    /// <summary>Bonus button <paramref name="i"/>: arms it, cancels the armed one, or offers to buy an empty one.</summary>
    public void UseBonus(int i)
    {
        var player = SaveManager.playerData;
        if (gameManager._State != GameManager.GameState.Play || player == null || player.level < MinLevel) return;
        // Tested before the stock, so a tap while a bonus is armed cancels it even when its count
        // is zero.
        if (gameManager._Bonusing)
        {
            StopBonusing();
            return;
        }
        if (Stock(i) > 0)
        {
            ActivateBonus(i);
            return;
        }
        // Set before the sequence starts, because the sequence pauses the board only if it finds
        // this flag true.
        inBuyContainer = true;
        RunSequence(CheckIfPlayStateFromPause());
        var popup = Popup.Open<BuyItemPopup>(gameManager.popupLayer);
        popup.InitializeBonus(i, bought =>
        {
            inBuyContainer = false;
            // Only Pause is turned back into Play; a different state reached in the meantime is
            // left alone.
            if (gameManager._State == GameManager.GameState.Pause) gameManager._State = GameManager.GameState.Play;
            if (!bought) return;
            SetBonusAmount();
            ActivateBonus(i);
        });
    }

    /// <summary>Holds the board while the shop opened from here is up.</summary>
    public IEnumerator<object?> CheckIfPlayStateFromPause()
    {
        while (gameManager._State != GameManager.GameState.Play) yield return null;
        // The shop may have closed during the wait; pausing then would leave the board held with
        // no callback left to release it.
        if (inBuyContainer) gameManager._State = GameManager.GameState.Pause;
    }

    /// <summary>
    /// Clears the screen down to the objectives and the chosen button, dims the background and
    /// marks the bonus as armed. It does not check the stock; UseBonus does that before calling.
    /// </summary>
    public void ActivateBonus(int i)
    {
        foreach (var child in topUI.Children)
            if (child != targetContainerUI) child.visible = false;
        foreach (var child in bottomUI.Children)
            if (child != bonusBtnTrans[i]) child.visible = false;
        if (scoreUI != null) scoreUI.visible = false;
        // Must come before the sprite is cleared. The ??= keeps the first saved sprite, so arming
        // again without a stop cannot replace it with null.
        topBarSprite ??= topUIimg.sprite;
        topUIimg.sprite = null;
        bgImg.tint = new Rgba(0.5f, 0.5f, 0.5f, 1);
        // Set before ShowBonusTitle, which picks the banner's pictures by bonusId.
        bonusId = i;
        ShowBonusTitle(i switch { 0 => hammerLoc, 1 => crossHammerLoc, _ => magicLoc });
        PSRect.SetParent(bonusBtnTrans[i], 0);
        PSRect.anchoredPosition = Vector2.Zero;
        PSRect.visible = true;
        // After a quick cancel and rearm the old routine may not yet have seen the light hidden
        // and simply carries on; a second one would double the turning speed.
        if (!lightTurning) RunSequence(TurnLight());
        gameManager.isHinting = false;
        gameManager._Bonusing = true;
    }

    private IEnumerator<object?> TurnLight()
    {
        lightTurning = true;
        while (PSRect.visible)
        {
            PSRect.rotation += 60 * GameTime.deltaTime;
            // The scale swings between 0.92 and 1.08.
            var s = 1 + 0.08f * MathF.Sin(GameTime.time * 6);
            PSRect.scale = new Vector2(s, s);
            yield return null;
        }
        lightTurning = false;
    }

    /// <summary>
    /// Reverses ActivateBonus and refreshes the counts, since a bonus may have been spent while
    /// armed. Hiding the light also ends TurnLight at its next step.
    /// </summary>
    public void StopBonusing()
    {
        HideBonusTitle();
        gameManager._Bonusing = false;
        SetBonusAmount();
        foreach (var child in topUI.Children) child.visible = true;
        foreach (var child in bottomUI.Children) child.visible = true;
        // Null means that no bonus has been armed yet, so the bar still has its own sprite.
        if (topBarSprite != null) topUIimg.sprite = topBarSprite;
        if (scoreUI != null) scoreUI.visible = true;
        bgImg.tint = Rgba.White;
        PSRect.visible = false;
    }

    public void SetBonusAmount()
    {
        var p = SaveManager.playerData;
        if (p == null) return;
        SetTextWithAmount(0, p.bonus1);
        SetTextWithAmount(1, p.bonus2);
        SetTextWithAmount(2, p.bonus3);
    }

    /// <summary>An empty stock shows a bold "+" (tap to buy); otherwise the number.</summary>
    public void SetTextWithAmount(int id, int amount) => StockLabel.Show(bonusTxts[id], amount, 50, 30);

    /// <summary>
    /// Fits the banner to its text and places it above the grid. The text is set first because
    /// PreferredWidth depends on it: a text 100 wide gives a label of 130 and a banner of 310.
    /// </summary>
    public void ShowBonusTitle(string text)
    {
        bonusTitle.text = text;
        var size = bonusTitleContainer.sizeDelta;
        // Room for the bonus's picture at each end of the banner.
        bonusTitleContainer.sizeDelta = new Vector2(bonusTitle.PreferredWidth + 30 + 2 * 90, size.Y);
        bonusTitle.sizeDelta = new Vector2(bonusTitle.PreferredWidth + 30, bonusTitle.sizeDelta.Y);
        // Half the grid's height plus one banner height: for a grid 800 high and a banner of 76, y
        // is 400 + 76 = 476.
        bonusTitleContainer.anchoredPosition = new Vector2(0, 0.5f * gameManager.gridRect.sizeDelta.Y + bonusTitleContainer.sizeDelta.Y);
        bonusTitleContainerImgs[1].sprite = bonusTitleContainerImgs[2].sprite = _SM.bonusSprites[bonusId];
        foreach (var img in bonusTitleContainerImgs) img.visible = true;
        bonusTitle.visible = true;
    }

    /// <summary>
    /// Hides the images and the text one by one; the container node itself stays visible, and
    /// ShowBonusTitle relies on that.
    /// </summary>
    public void HideBonusTitle()
    {
        foreach (var img in bonusTitleContainerImgs) img.visible = false;
        bonusTitle.visible = false;
    }

    // The animations: each a picture the size of the cell over it, removed at its end.

    public void UseHammerIn(Cell cell) => RunSequence(Hammer(Template(cell, 0)));

    public void UseCrossHammerIn(Cell cell)
    {
        AudioManager.PlaySound(AudioManager.Sounds.SFX_Bonus_Hammer_2, 0.3f);
        RunSequence(Pulse(Template(cell, 1)));
    }

    public void UseMagic(Cell cell) => RunSequence(Pulse(Template(cell, 2)));

    /// <summary>
    /// Creates the node that Hammer, Pulse and Fade animate. They take the picture as child 0, so
    /// it must stay the first child. The root is the size of the cell with its corner at cell.pos,
    /// while the picture is 1.4 times as large and overlaps the neighbours.
    /// </summary>
    private Node Template(Cell cell, int id)
    {
        var gm = gameManager;
        var root = new Node("BonusAnimation") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = gm.cellSizeVector2, anchoredPosition = cell.pos };
        root.SetParent(gm.gridRect);
        root.AddChild(new ImageNode("BonusAnimationPicture", _SM.bonusSprites[id]) { sizeDelta = gm.cellSizeVector2 * 1.4f, preserveAspect = true });
        return root;
    }

    private IEnumerator<object?> Hammer(Node root)
    {
        var picture = root.Children[0];
        // At 1.5 per second the swing lasts about two thirds of a second.
        for (var t = 0f; t < 1f; t += 1.5f * GameTime.deltaTime)
        {
            picture.rotation = -50 * hammerSwingAC.Evaluate(t);
            yield return null;
        }
        // The loop stops before evaluating the curve at 1, so the picture may still be tilted by
        // the last frame and is set straight here.
        picture.rotation = 0;
        AudioManager.PlaySound(AudioManager.Sounds.SFX_Bonus_Hammer, 0.3f);
        yield return Fade(root);
    }

    private IEnumerator<object?> Pulse(Node root)
    {
        var picture = root.Children[0];
        for (var t = 0f; t < 1f; t += 1.5f * GameTime.deltaTime)
        {
            // The curve is added to 1, so a curve value of 1 doubles the picture's size.
            var s = 1 + hammerSwingAC.Evaluate(t);
            picture.scale = new Vector2(s, s);
            yield return null;
        }
        picture.scale = Vector2.One;
        yield return Fade(root);
    }

    /// <summary>
    /// Shared ending of both animations: fades the picture in about a third of a second, then
    /// destroys the root with it, so nothing may use the root afterwards.
    /// </summary>
    private static IEnumerator<object?> Fade(Node root)
    {
        var picture = root.Children[0];
        for (var t = 1f; t > 0f; t -= 3f * GameTime.deltaTime)
        {
            picture.tint = Rgba.White.WithAlpha(t);
            yield return null;
        }
        root.Destroy();
    }
}
