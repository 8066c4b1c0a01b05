using System.Numerics;
using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Desktop.Native;

/// <summary>
/// The screens of the desktop stand-in, built from engine nodes on its overlay canvas (1100 units high):
/// advertisement screens with a made-up studio's promotion, and small dialogs.
/// </summary>
internal static class NativeScreens
{
    public static readonly Rgba Ink = Rgba.FromBytes(0x3A, 0x2A, 0x7A);
    public static readonly Rgba Muted = Rgba.FromBytes(0x7A, 0x6A, 0xA8);
    public static readonly Rgba Accent = Rgba.FromBytes(0xE0, 0x6A, 0x1A);

    private sealed record Promo(string studio, string title, string sprite, string line1, string line2, string tag);

    // Games of a studio of our own invention, so no real product is advertised.
    private static readonly Promo[] Promos =
    [
        new("Tidewright Studio presents", "Lantern Harbour", "lantern_0", "Guide the lantern boats home", "through fog and reef.", "Coming soon"),
        new("Brightmoss Games presents", "Meadow Keepers", "flower_3", "Tend a valley of flowers", "one season at a time.", "Out this spring"),
    ];

    /// <summary>A full-screen dimmed layer that takes every tap, so nothing under it reacts.</summary>
    public static ImageNode Backdrop(Node overlay, string name, float alpha)
    {
        var b = new ImageNode(name, "white") { tint = new Rgba(0.03f, 0.02f, 0.08f, alpha), raycastTarget = true };
        b.SetParent(overlay);
        b.Stretch();
        return b;
    }

    public static ImageNode Panel(Node parent, float w, float h) =>
        parent.AddChild(new ImageNode("Panel", "ui_panel") { sizeDelta = new Vector2(w, h) });

    public static LabelNode Text(Node parent, string name, string text, float y, float size, Rgba colour, bool bold = false)
    {
        var label = parent.AddChild(new LabelNode(name, text)
        {
            anchoredPosition = new Vector2(0, y),
            sizeDelta = new Vector2(500, size * 1.4f),
            fontSize = size,
            bold = bold,
            color = colour,
            outline = false,
        });
        FitToFace(parent, label);
        return label;
    }

    // Between the glyphs' ends and the edge of the panel's face.
    private const float SidePadding = 10;

    /// <summary>
    /// A smaller font for a text too wide for the panel's face where it stands: a long promotion title, or a
    /// heading in the narrow top of the face, where its rounded corners are.
    /// </summary>
    private static void FitToFace(Node panel, LabelNode label)
    {
        var size = panel.sizeDelta;
        while (label.fontSize > 16)
        {
            var half = label.fontSize / 2;
            var top = size.Y / 2 - (label.anchoredPosition.Y + half);
            var bottom = size.Y / 2 + (label.anchoredPosition.Y - half);
            var room = 2 * MathF.Min(PanelFace.HalfWidthAt(size, top), PanelFace.HalfWidthAt(size, bottom)) - 2 * SidePadding;
            if (Platform.MeasureText(label.text, label.fontSize, label.bold) <= room) break;
            label.fontSize -= 2;
        }
    }

    public static ButtonNode Button(Node parent, string name, string text, Vector2 at, float width, string sprite = "ui_button")
    {
        var b = parent.AddChild(new ButtonNode(name, sprite) { anchoredPosition = at, sizeDelta = new Vector2(width, 80) });
        b.AddChild(new LabelNode(name + "Text", text) { sizeDelta = new Vector2(width - 20, 60), fontSize = 30, bold = true });
        return b;
    }

    /// <summary>The common part of both advertisement screens: the label "Advertisement" and a promotion.</summary>
    private static ImageNode AdPanel(ImageNode screen, int promoIndex)
    {
        var panel = Panel(screen, 560, 820);
        var p = Promos[promoIndex % Promos.Length];
        Text(panel, "AdHeader", "Advertisement", 318, 24, Muted);
        Text(panel, "AdStudio", p.studio, 262, 28, Muted);
        Text(panel, "AdTitle", p.title, 205, 54, Ink, bold: true);
        panel.AddChild(new ImageNode("AdPicture", p.sprite) { anchoredPosition = new Vector2(0, 40), sizeDelta = new Vector2(220, 220), preserveAspect = true });
        Text(panel, "AdLine1", p.line1, -110, 28, Ink);
        Text(panel, "AdLine2", p.line2, -148, 28, Ink);
        Text(panel, "AdTag", p.tag, -200, 32, Accent, bold: true);
        return panel;
    }

    // The ad screens' button, lifted off the panel's bottom frame.
    private const float AdButtonY = -308;

    public sealed class RewardedScreen
    {
        public required ImageNode root;
        public required ButtonNode close;
        public required LabelNode countdown;
        public required ImageNode ring;
        public required LabelNode ringNumber;
    }

    public static RewardedScreen Rewarded(Node overlay, int promoIndex)
    {
        var screen = Backdrop(overlay, "AdScreen", 0.92f);
        var panel = AdPanel(screen, promoIndex);
        // Beside the picture: the face's top is too narrow at its rounded corners for the dial.
        var dial = panel.AddChild(new ImageNode("AdDial", "ui_round") { anchoredPosition = new Vector2(178, 40), sizeDelta = new Vector2(72, 72), tint = Rgba.White.WithAlpha(0.3f) });
        var ring = dial.AddChild(new ImageNode("AdRing", "ui_round") { sizeDelta = new Vector2(72, 72) });
        var number = dial.AddChild(new LabelNode("AdRingNumber", "") { sizeDelta = new Vector2(60, 44), fontSize = 30, bold = true });
        var countdown = Text(panel, "AdCountdown", "", -245, 26, Muted);
        var close = Button(panel, "AdClose", "Close", new Vector2(0, AdButtonY), 220);
        return new RewardedScreen { root = screen, close = close, countdown = countdown, ring = ring, ringNumber = number };
    }

    public static (ImageNode root, ButtonNode skip, LabelNode countdown) Interstitial(Node overlay, int promoIndex)
    {
        var screen = Backdrop(overlay, "InterstitialScreen", 0.92f);
        var panel = AdPanel(screen, promoIndex);
        var countdown = Text(panel, "InterstitialCountdown", "", -245, 26, Muted);
        var skip = Button(panel, "InterstitialSkip", "Skip", new Vector2(0, AdButtonY), 220);
        return (screen, skip, countdown);
    }

    public static (ImageNode root, LabelNode title, ButtonNode[] stars, ButtonNode noThanks) Review(Node overlay)
    {
        var screen = Backdrop(overlay, "ReviewDialog", 0.6f);
        var panel = Panel(screen, 540, 400);
        var title = Text(panel, "ReviewTitle", "Enjoying Gemfall?", 120, 40, Ink, bold: true);
        Text(panel, "ReviewLine", "Tap a star to rate it.", 60, 28, Muted);
        var stars = new ButtonNode[5];
        for (var i = 0; i < 5; i++)
        {
            stars[i] = panel.AddChild(new ButtonNode($"ReviewStar{i + 1}", "ui_star_empty")
            {
                anchoredPosition = new Vector2((i - 2) * 88, -20),
                sizeDelta = new Vector2(76, 76),
            });
        }
        var noThanks = Button(panel, "ReviewNoThanks", "No thanks", new Vector2(0, -112), 240);
        return (screen, title, stars, noThanks);
    }

    public static (ImageNode root, ButtonNode allow, ButtonNode deny) Notifications(Node overlay)
    {
        var screen = Backdrop(overlay, "NotificationDialog", 0.6f);
        var panel = Panel(screen, 540, 380);
        Text(panel, "NotificationTitle", "Notifications", 115, 40, Ink, bold: true);
        Text(panel, "NotificationLine1", "Get a reminder when your", 45, 28, Ink);
        Text(panel, "NotificationLine2", "daily gift is ready?", 5, 28, Ink);
        // Raised clear of the face's rounded bottom corners.
        var deny = Button(panel, "NotificationDeny", "Don't allow", new Vector2(-108, -84), 200);
        var allow = Button(panel, "NotificationAllow", "Allow", new Vector2(108, -84), 200, "ui_button_green");
        return (screen, allow, deny);
    }
}
