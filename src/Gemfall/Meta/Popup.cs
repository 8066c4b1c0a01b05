using System.Numerics;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The frame every popup shares: its own canvas stretched over the layer it is opened in (so it scales
/// with the window like that layer), a black background that takes every tap behind it, and a panel that
/// bumps in. The popup's node is named after its type ("GetCoinsPopup"), so scripts find it by name.
/// Build a popup with <see cref="Open{T}"/>; subclasses lay out their content in <see cref="Build"/>.
/// </summary>
public abstract class Popup : Component
{
    /// <summary>Opacity of the background once the popup is in.</summary>
    public const float BackgroundAlpha = 0.5f;
    private const string PanelSprite = "ui_panel", ButtonSprite = "ui_button", CloseSprite = "ui_close";

    /// <summary>What nearly every popup shows: its panel, the buttons and the close button.</summary>
    public static readonly IReadOnlyList<string> SharedSprites = [PanelSprite, ButtonSprite, "ui_button_green", CloseSprite];

    /// <summary>The popup's own canvas: its node, stretched over its parent.</summary>
    public Node canvas = null!;
    /// <summary>Full-screen black background.</summary>
    public ImageNode bgImg = null!;
    /// <summary>The panel.</summary>
    public ImageNode popupRect = null!;
    // Shrinks the panel to fit a narrow or short window; the entrance scales the panel inside it.
    private Node panelFit = null!;
    /// <summary>Space kept free around the panel, in interface units.</summary>
    private const float Margin = 24;
    /// <summary>Scale of the panel over the half-second entrance.</summary>
    public Curve bumpUIAC = Curve.Overshoot;

    /// <summary>Size of the panel in interface units (the popup layer is 1100 units high).</summary>
    protected virtual Vector2 PanelSize => new(640, 560);

    /// <summary>Creates a popup of type <typeparamref name="T"/> under <paramref name="parent"/>, on top of its siblings.</summary>
    public static T Open<T>(Node parent) where T : Popup, new()
    {
        var n = new Node(typeof(T).Name);
        n.SetParent(parent);
        n.Stretch();
        var popup = n.AddComponent(new T());
        popup.BuildFrame();
        popup.Build();
        return popup;
    }

    private void BuildFrame()
    {
        canvas = node;
        bgImg = new ImageNode("Background", "white") { tint = Rgba.Black.WithAlpha(0), raycastTarget = true };
        bgImg.SetParent(canvas);
        bgImg.Stretch();
        panelFit = new Node("PanelFit") { sizeDelta = PanelSize };
        panelFit.SetParent(canvas);
        popupRect = new ImageNode("Panel", PanelSprite) { sizeDelta = PanelSize, raycastTarget = true };
        popupRect.SetParent(panelFit);
        FitPanel();
    }

    /// <summary>Height kept free at the top of the window for what a popup shows above its panel.</summary>
    protected virtual float TopReserve => 0;

    /// <summary>The panel's scale on its canvas, after it is shrunk to fit the window.</summary>
    protected float PanelScale => panelFit.scale.X;

    /// <summary>Scales the panel down so it and its close button stay inside the window, below the reserved top.</summary>
    protected void FitPanel()
    {
        var reserve = TopReserve;
        var room = canvas.size - new Vector2(0, reserve);
        var want = PanelSize + new Vector2(2 * Margin + 40, 2 * Margin + 40);
        var s = MathF.Min(1f, MathF.Min(room.X / want.X, room.Y / want.Y));
        if (s > 0 && MathF.Abs(panelFit.scale.X - s) > 1e-4f) panelFit.scale = new Vector2(s, s);
        var at = new Vector2(0, -reserve / 2);
        if (panelFit.anchoredPosition != at) panelFit.anchoredPosition = at;
    }

    public override void Update()
    {
        FitPanel();
        FitTitle();
    }

    /// <summary>Lays out the popup's content on <see cref="popupRect"/>; called once, right after the frame is made.</summary>
    protected abstract void Build();

    /// <summary>Runs the entrance.</summary>
    public void Show(bool fadeBG) => RunSequence(Showing(fadeBG));

    /// <summary>
    /// The entrance: the panel scales along the bump curve over half a second while the background
    /// darkens to half opacity, fading in when <paramref name="fadeBG"/>, at once otherwise.
    /// </summary>
    public IEnumerator<object?> Showing(bool fadeBG)
    {
        FitTitle();
        if (!fadeBG) bgImg.tint = Rgba.Black.WithAlpha(BackgroundAlpha);
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            if (fadeBG) bgImg.tint = Rgba.Black.WithAlpha(BackgroundAlpha * t);
            var s = bumpUIAC.Evaluate(t);
            popupRect.scale = new Vector2(s, s);
            yield return null;
        }
        popupRect.scale = Vector2.One;
        bgImg.tint = Rgba.Black.WithAlpha(BackgroundAlpha);
    }

    /// <summary>Closes the popup: its node goes. Subclasses add their sound and callback.</summary>
    public virtual void Close()
    {
        if (!node.destroyed) node.Destroy();
    }

    /// <summary>What Escape does when this is the topmost popup; most popups close.</summary>
    public virtual void OnEscape() => Close();

    /// <summary>Every live popup whose node is visible, topmost (drawn last) first.</summary>
    public static IReadOnlyList<Popup> OpenPopups()
    {
        var open = new List<(Popup popup, List<int> path)>();
        foreach (var p in Engine.FindAll<Popup>())
            if (!p.node.destroyed && p.node.VisibleInHierarchy && IsInTree(p.node)) open.Add((p, DrawPath(p.node)));
        open.Sort((a, b) => -ComparePaths(a.path, b.path));
        var list = new Popup[open.Count];
        for (var i = 0; i < list.Length; i++) list[i] = open[i].popup;
        return list;
    }

    /// <summary>Closes (or otherwise answers) the topmost popup on Escape; false when none is open.</summary>
    public static bool EscapeTopmost()
    {
        var open = OpenPopups();
        if (open.Count == 0) return false;
        open[0].OnEscape();
        return true;
    }

    private static bool IsInTree(Node n)
    {
        while (n.parent != null) n = n.parent;
        return n == Engine.root;
    }

    // Sibling indices from the root down: later in this order is drawn over earlier.
    private static List<int> DrawPath(Node n)
    {
        var path = new List<int>();
        for (; n.parent != null; n = n.parent) path.Add(n.SiblingIndex);
        path.Reverse();
        return path;
    }

    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    // Shared building blocks of popup content.

    /// <summary>A title label in the panel's header, just inside the frame; a long text gets a smaller font so it stays inside.</summary>
    protected LabelNode Title(string text)
    {
        var l = new LabelNode("Title", text)
        {
            anchorMin = new Vector2(0.5f, 1), anchorMax = new Vector2(0.5f, 1), bold = true, color = PopupStyle.TitleColour,
        };
        l.SetParent(popupRect);
        titleLabel = l;
        FitTitle();
        return l;
    }

    /// <summary>The title made by <see cref="Title"/>; null for a popup without one.</summary>
    public LabelNode? titleLabel { get; private set; }
    // Titles are often filled in after the build (a level number, a message's heading), and a few panels
    // change size: the title is placed and fitted again when either changes.
    private string? fittedTitle;
    private Vector2 fittedPanel;

    private void FitTitle()
    {
        var size = PanelSize;
        if (titleLabel is not { } t || (ReferenceEquals(t.text, fittedTitle) && size == fittedPanel)) return;
        fittedTitle = t.text;
        fittedPanel = size;
        PlaceTitle(t, size);
    }

    // Apart from the check above, which runs every frame: the measure's closure is allocated where its variables live.
    private static void PlaceTitle(LabelNode t, Vector2 size)
    {
        var depth = PanelFace.TitleDepth(size);
        t.anchoredPosition = new Vector2(0, -depth);
        t.sizeDelta = new Vector2(2 * PanelFace.HalfWidthAt(size, depth), PanelFace.TitleHeight);
        t.fontSize = PanelFace.FitTitleFont(s => Platform.MeasureText(t.text, s, t.bold), size, depth);
    }

    // Between a text's widest line and the face's straight edges.
    private const float TextSidePadding = 12;

    /// <summary>
    /// The widest a text of a height may be, centred at <paramref name="y"/> on the panel (from its middle),
    /// and stay on the face: near the top or bottom the face's rounded corners narrow it.
    /// </summary>
    protected float FaceTextWidthAt(float y, float height)
    {
        var size = PanelSize;
        var top = size.Y / 2 - (y + height / 2);
        var bottom = size.Y / 2 + (y - height / 2);
        var half = MathF.Min(PanelFace.HalfWidthAt(size, top), PanelFace.HalfWidthAt(size, bottom));
        return MathF.Max(0, 2 * half - 2 * TextSidePadding);
    }

    /// <summary>A dark text on the panel, broken into lines that fit its width (by default, the face's).</summary>
    protected LabelNode Text(string name, string text, Vector2 at, float fontSize = 30, float width = 0)
    {
        // room for two lines where it stands: a longer text is given its own height and width
        var w = width > 0 ? width : MathF.Min(PanelSize.X - 100, FaceTextWidthAt(at.Y, 2 * fontSize * LabelNode.LineSpacing));
        var l = new LabelNode(name, Wrap(text, fontSize, w))
        {
            anchoredPosition = at, sizeDelta = new Vector2(w, fontSize * 1.4f), fontSize = fontSize,
            color = PopupStyle.InkColour, outline = false,
        };
        l.SetParent(popupRect);
        return l;
    }

    /// <summary>A one-line text under the title: a long one takes a smaller font rather than a second line over the title.</summary>
    protected LabelNode Subtitle(string name, string text, float y, float fontSize, float minFontSize = 18)
    {
        var height = fontSize * LabelNode.LineSpacing + 2;
        var l = Text(name, "", new Vector2(0, y), fontSize, FaceTextWidthAt(y, height));
        l.sizeDelta = new Vector2(l.sizeDelta.X, height);
        SetFitted(l, text, fontSize, minFontSize);
        return l;
    }

    /// <summary>A labelled button; its label node is the button's name plus "Text".</summary>
    protected ButtonNode Button(string name, string label, Vector2 at, float width = 260, string sprite = ButtonSprite, Action? onClick = null)
    {
        var b = new ButtonNode(name, sprite) { anchoredPosition = at, sizeDelta = new Vector2(width, 88), onClick = onClick };
        b.SetParent(popupRect);
        var l = new LabelNode(name + "Text", label) { sizeDelta = new Vector2(width - 24, 60), fontSize = 34, bold = true };
        l.SetParent(b);
        return b;
    }

    /// <summary>The round close button at the panel's top right corner; each popup names its own, so a script's tap is never ambiguous.</summary>
    protected ButtonNode CloseButton(string name, Action onClick)
    {
        var b = new ButtonNode(name, CloseSprite)
        {
            anchorMin = new Vector2(1, 1), anchorMax = new Vector2(1, 1), anchoredPosition = new Vector2(-20, -20), sizeDelta = new Vector2(84, 84),
            onClick = onClick,
        };
        b.SetParent(popupRect);
        return b;
    }

    /// <summary>Breaks a text at spaces into lines no wider than <paramref name="width"/> at a font size (the host measures).</summary>
    public static string Wrap(string text, float fontSize, float width) => TextWrap.Wrap(text, fontSize, width);

    /// <summary>Sets a label's text broken to its width.</summary>
    protected static void SetWrapped(LabelNode label, string text) =>
        label.text = Platform.MeasureText(text, label.fontSize, label.bold) <= label.sizeDelta.X
            ? text
            : string.Join("\n", TextWrap.Lines(text, label.fontSize, label.sizeDelta.X, label.bold));

    /// <summary>
    /// Sets a label's text broken to its width, at the largest font size from <paramref name="fontSize"/>
    /// down to <paramref name="minFontSize"/> at which every line fits the label's width and all of them its
    /// height: a long translation takes a smaller font rather than running into what lies around it.
    /// </summary>
    protected static void SetFitted(LabelNode label, string text, float fontSize, float minFontSize = 16)
    {
        label.fontSize = fontSize;
        SetWrapped(label, text);
        while (label.fontSize > minFontSize && !Fits(label))
        {
            label.fontSize -= 1;
            SetWrapped(label, text);
        }
    }

    private static bool Fits(LabelNode label)
    {
        var lines = label.text.Split('\n');
        if (lines.Length * label.fontSize * LabelNode.LineSpacing > label.sizeDelta.Y) return false;
        foreach (var line in lines)
            if (Platform.MeasureText(line, label.fontSize, label.bold) > label.sizeDelta.X) return false;
        return true;
    }

    /// <summary>Plays an interface sound.</summary>
    protected static void Sound(AudioManager.Sounds sound, float volume) => AudioManager.PlaySound(sound, volume);
}
