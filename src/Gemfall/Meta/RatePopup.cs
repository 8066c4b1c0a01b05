using System.Numerics;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Meta;

/// <summary>
/// Asks for a rating out of five after a win. Rating is the only way out; four or five stars go on to
/// the store's review, and any rating stores "hasRated" so the player is never asked again.
/// </summary>
public sealed class RatePopup : Popup
{
    public const string HasRatedKey = "hasRated";
    public const string RateName = "RateButton";

    public readonly ImageNode[] starImgs = new ImageNode[5];
    public string fullStarSprite = "ui_star", emptyStarSprite = "ui_star_empty";
    public ButtonNode rateBtn = null!;
    public MenuManager? menuManager;
    private readonly ImageNode[] sparkles = new ImageNode[5];
    private readonly bool[] sparkling = new bool[5];
    public int rating;
    public Action? onRatingDone;

    protected override Vector2 PanelSize => new(640, 560);

    /// <summary>The button name of star <paramref name="idx"/> (1 to 5).</summary>
    public static string StarName(int idx) => "RateStar" + idx;

    protected override void Build()
    {
        Title(Loc.Get("RATE_TITLE"));
        Text("RateText", Loc.Get("RATE_TEXT"), new Vector2(0, 120), 30);
        for (var i = 0; i < 5; i++)
        {
            var idx = i + 1;
            var star = new ButtonNode(StarName(idx), emptyStarSprite) { anchoredPosition = new Vector2((i - 2) * 108, 10), sizeDelta = new Vector2(100, 100), onClick = () => StarClick(idx) };
            star.SetParent(popupRect);
            starImgs[i] = star;
            sparkles[i] = new ImageNode("RateSparkle" + idx, "ui_sparkle") { sizeDelta = new Vector2(150, 150), visible = false };
            sparkles[i].SetParent(star);
        }
        rateBtn = Button(RateName, Loc.Get("RATE"), new Vector2(0, -170), 280, "ui_button_green", Rate);
    }

    public void Initialize(Action? onRatingDone)
    {
        this.onRatingDone = onRatingDone;
        rateBtn.visible = false;
        Sound(AudioManager.Sounds.UI_Popup, 0.1f);
        Show(true);
    }

    public void StarClick(int idx)
    {
        rating = Math.Clamp(idx, 1, 5);
        for (var i = 0; i < 5; i++)
        {
            var full = i < rating;
            starImgs[i].sprite = full ? fullStarSprite : emptyStarSprite;
            if (full && !sparkling[i]) RunSequence(Sparkle(i));
        }
        Sound(AudioManager.Sounds.SFX_Match3, 0.5f);
        rateBtn.visible = true;
    }

    // A short burst of light behind a star that has just filled.
    private IEnumerator<object?> Sparkle(int i)
    {
        sparkling[i] = true;
        var s = sparkles[i];
        s.visible = true;
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            s.scale = new Vector2(0.6f + 0.8f * t, 0.6f + 0.8f * t);
            s.rotation = 90 * t;
            s.tint = Rgba.White.WithAlpha(1 - t);
            yield return null;
        }
        s.visible = false;
        sparkling[i] = false;
    }

    public void Rate()
    {
        if (rating < 1 || node.destroyed) return;
        Prefs.SetInt(HasRatedKey, 1);
        if (rating > 3) QuillmarManager.ShowNativeReview();
        Sound(AudioManager.Sounds.UI_TapBtn, 0.5f);
        onRatingDone?.Invoke();
        node.Destroy();
    }

    public override void Close() { }

    /// <summary>There is no way out but rating.</summary>
    public override void OnEscape() { }
}
