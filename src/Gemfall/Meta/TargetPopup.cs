using System.Numerics;
using Gemfall.Board;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The objectives banner shown before play: it slides in, stays a second, slides out and calls back.
/// </summary>
public sealed class TargetPopup : Component
{
    public Curve smoothInOutAC = Curve.Smooth;
    private ImageNode? banner;

    public void Initialize(Action onAnimationDone) => RunSequence(Run(onAnimationDone));

    private IEnumerator<object?> Run(Action onAnimationDone)
    {
        var gm = GameManager.instance;
        var w = gm?.screenSizeUI.X ?? 800;
        banner = new ImageNode("TargetBanner", "ui_panel") { sizeDelta = new Vector2(w, 220), anchoredPosition = new Vector2(-w, 0) };
        banner.SetParent(node);
        var title = new LabelNode("TargetBannerTitle", Loc.Get("OBJECTIVES")) { sizeDelta = new Vector2(w - 40, 70), anchoredPosition = new Vector2(0, 55), fontSize = 44, bold = true };
        title.SetParent(banner);
        var level = new LabelNode("TargetBannerLevel", gm?.levelTitleLabel.text ?? "") { sizeDelta = new Vector2(w - 40, 60), anchoredPosition = new Vector2(0, -30), fontSize = 34 };
        level.SetParent(banner);

        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            banner.anchoredPosition = new Vector2((smoothInOutAC.Evaluate(t) - 1) * w, 0);
            yield return null;
        }
        banner.anchoredPosition = Vector2.Zero;
        yield return Wait.Seconds(1f);
        AudioManager.PlaySound(AudioManager.Sounds.UI_Popup, 0.6f);
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            banner.anchoredPosition = new Vector2((1 - smoothInOutAC.Evaluate(1 - t)) * w, 0);
            yield return null;
        }
        onAnimationDone();
        banner.Destroy();
        node.Destroy();
    }
}
