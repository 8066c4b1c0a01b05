using System.Numerics;
using Gemfall.Board;
using Gemfall.Objectives;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The objectives banner shown before play: the level's objectives, copied from the board's row, slide
/// in across the board, stay a second, slide out, and the board is called back.
/// </summary>
public sealed class TargetPopup : Component
{
    public const string BannerName = "TargetBanner";
    public const string ObjectivesName = "TargetBannerObjectives";

    public GameManager? GM;
    public ImageNode popupRect = null!;
    private bool built;
    public Node targetContainer = null!;
    public List<Target> targets = new();
    public Curve smoothInOutAC = Curve.Smooth;

    public override void Awake() => EnsureBuilt();

    // Built on first need: a popup made while a scene is being built is initialised before it wakes.
    private void EnsureBuilt()
    {
        if (built) return;
        built = true;
        var size = new Vector2(620, 340);
        popupRect = new ImageNode(BannerName, "ui_panel") { sizeDelta = size, visible = false };
        popupRect.SetParent(node);
        var depth = PanelFace.TitleDepth(size);
        var title = new LabelNode("TargetBannerTitle", Loc.Get("OBJECTIVES"))
        {
            anchorMin = new Vector2(0.5f, 1), anchorMax = new Vector2(0.5f, 1), anchoredPosition = new Vector2(0, -depth),
            sizeDelta = new Vector2(2 * PanelFace.HalfWidthAt(size, depth), PanelFace.TitleHeight), bold = true, color = PopupStyle.TitleColour, outline = false,
        };
        title.fontSize = PanelFace.FitTitleFont(s => Platform.MeasureText(title.text, s, true), size, depth);
        title.SetParent(popupRect);
        var level = new LabelNode("TargetBannerLevel", "")
        {
            anchorMin = new Vector2(0.5f, 0), anchorMax = new Vector2(0.5f, 0), anchoredPosition = new Vector2(0, 72), sizeDelta = new Vector2(560, 40),
            fontSize = 28, bold = true, color = PopupStyle.MutedColour, outline = false,
        };
        level.SetParent(popupRect);
        targetContainer = new Node(ObjectivesName) { anchoredPosition = new Vector2(0, -4), sizeDelta = new Vector2(500, 120) };
        targetContainer.SetParent(popupRect);
    }

    /// <summary>Copies the board's objectives onto the banner and runs it; <paramref name="onAnimationDone"/> follows its slide out.</summary>
    public void Initialize(Action onAnimationDone)
    {
        EnsureBuilt();
        GM ??= GameManager.instance;
        if (popupRect.Find("TargetBannerLevel") is LabelNode level) level.text = GM?.levelTitleLabel.text ?? "";
        targets = ObjectiveIcons.CopyFromBoard(GM?.TargetManager, targetContainer);
        foreach (var t in targets) t.rect.scale = Vector2.One;
        popupRect.visible = true;
        RunSequence(Run(onAnimationDone));
    }

    private IEnumerator<object?> Run(Action onAnimationDone)
    {
        // Slides from one side of the layer it is shown on to the other, starting and ending out of sight.
        var w = MathF.Max(node.size.X, popupRect.sizeDelta.X);
        var off = (w + popupRect.sizeDelta.X) / 2;
        popupRect.anchoredPosition = new Vector2(-off, 0);
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            popupRect.anchoredPosition = new Vector2((smoothInOutAC.Evaluate(t) - 1) * off, 0);
            yield return null;
        }
        popupRect.anchoredPosition = Vector2.Zero;
        yield return Wait.Seconds(1f);
        AudioManager.PlaySound(AudioManager.Sounds.UI_Popup, 0.6f);
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            popupRect.anchoredPosition = new Vector2((1 - smoothInOutAC.Evaluate(1 - t)) * off, 0);
            yield return null;
        }
        onAnimationDone();
        node.Destroy();
    }
}
