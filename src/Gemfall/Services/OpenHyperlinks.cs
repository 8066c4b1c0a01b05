using Gemfall.Runtime;

namespace Gemfall.Services;

/// <summary>
/// Opens the link a player taps in a rich text label with the system's URL opener: pressed and released
/// on the label, at the link under the release. Only addresses in <see cref="allowed"/> that are web
/// addresses are opened; any other link text is logged and ignored, so text that reaches a label can
/// never make the game open something else.
/// </summary>
public sealed class OpenHyperlinks : Component
{
    public HashSet<string> allowed = new(StringComparer.Ordinal);
    private bool pressedOnLabel;

    public override void Update()
    {
        if (node is not LabelNode label) return;
        switch (TouchInput.phase)
        {
            case TouchPhase.Down:
                pressedOnLabel = Engine.HitTest(TouchInput.position) == label;
                break;
            case TouchPhase.Up:
                if (!pressedOnLabel) break;
                pressedOnLabel = false;
                if (Engine.HitTest(TouchInput.position) != label) break;
                if (label.LinkAt(TouchInput.position) is { } link) Open(link);
                break;
        }
    }

    public void Open(string link)
    {
        if (!allowed.Contains(link) || !IsWebAddress(link))
        {
            GameLog.Warning($"a tapped link \"{Printable(link)}\" is not one of the addresses this text may open; it was not opened.");
            return;
        }
        Platform.openUrl(link);
    }

    private static bool IsWebAddress(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    private static string Printable(string s)
    {
        var cut = s.Length > 120 ? s[..120] + "…" : s;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
