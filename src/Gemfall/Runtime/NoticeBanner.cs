using System.Numerics;

namespace Gemfall.Runtime;

/// <summary>
/// Short-lived banners at the top of the screen for what the player must hear of even without a log:
/// a save that cannot be written, progress that could not be read. They live on one persistent canvas
/// of the running game, stack downwards, take no taps and go after <see cref="Seconds"/>. Each text is
/// shown once per game.
/// </summary>
public sealed class NoticeBanner : Component
{
    public const string CanvasName = "Notices";
    public const string PanelName = "Notice";
    public const float Seconds = 8f;
    private const float MaxWidth = 600, Margin = 16, Padding = 14, FontSize = 22, LineHeight = 28, Gap = 8;
    private static readonly Rgba Back = new(0.42f, 0.07f, 0.12f, 0.94f);

    private readonly HashSet<string> shown = new();
    private readonly List<(Node panel, float until)> live = new();

    /// <summary>Shows a text as a banner, unless this game has shown it already.</summary>
    public static void Show(string text)
    {
        var canvas = Engine.root.Find(CanvasName);
        var banner = canvas?.GetComponent<NoticeBanner>();
        if (banner == null)
        {
            canvas = new CanvasNode(CanvasName, CanvasMatch.Height, 1100) { persistent = true };
            canvas.SetParent(Engine.root);
            banner = canvas.AddComponent<NoticeBanner>();
        }
        banner.Add(text);
    }

    /// <summary>The texts on screen now, top first (for tests and tools).</summary>
    public static IEnumerable<string> Showing()
    {
        var banner = Engine.root.Find(CanvasName)?.GetComponent<NoticeBanner>();
        if (banner == null) yield break;
        foreach (var (panel, _) in banner.live)
            yield return string.Join(" ", panel.Children.OfType<LabelNode>().Select(l => l.text));
    }

    private void Add(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || !shown.Add(text)) return;
        var width = Math.Min(MaxWidth, node.sizeDelta.X - 2 * Margin);
        var lines = TextWrap.Lines(text, FontSize, width - 2 * Padding);
        var height = lines.Count * LineHeight + 2 * Padding;
        var panel = new ImageNode(PanelName, "white")
        {
            anchorMin = new Vector2(0.5f, 1), anchorMax = new Vector2(0.5f, 1), pivot = new Vector2(0.5f, 1),
            sizeDelta = new Vector2(width, height), tint = Back,
        };
        panel.SetParent(node);
        for (var i = 0; i < lines.Count; i++)
        {
            panel.AddChild(new LabelNode("NoticeText", lines[i])
            {
                anchoredPosition = new Vector2(0, height / 2 - Padding - LineHeight * (i + 0.5f)),
                sizeDelta = new Vector2(width - 2 * Padding, LineHeight),
                fontSize = FontSize,
                outline = false,
            });
        }
        live.Add((panel, GameTime.time + Seconds));
        Layout();
        node.SetAsLastSibling();
    }

    public override void Update()
    {
        if (live.Count == 0) return;
        var removed = live.RemoveAll(n =>
        {
            if (GameTime.time < n.until) return false;
            n.panel.Destroy();
            return true;
        });
        if (removed > 0) Layout();
        // Above whatever the scenes and the host add later.
        if (node.parent is { } parent && parent.Children[^1] != node) node.SetAsLastSibling();
    }

    private void Layout()
    {
        var y = -Margin;
        foreach (var (panel, _) in live)
        {
            panel.anchoredPosition = new Vector2(0, y);
            y -= panel.sizeDelta.Y + Gap;
        }
    }
}
