using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// One button of the Menu's level grid. The grid renumbers it as it scrolls; its picture tells a done
/// level (with its stars), the current level and a locked one, whose number is hidden.
/// </summary>
public sealed class LevelBtn : Component
{
    /// <summary>Width and height of a button in grid units (the grid is 800 units wide).</summary>
    public const float Width = 150;
    public const string NamePrefix = "LevelButton";
    public const string TextName = "LevelButtonText";

    public ButtonNode rect = null!;
    public LabelNode text = null!;
    public ImageNode img = null!;
    /// <summary>Stars shown, 0 to 3.</summary>
    public int starCount;
    public MenuManager menuManager = null!;
    public int id;

    /// <summary>Creates a button under <paramref name="parent"/>, its top-left corner at the node's position.</summary>
    public static LevelBtn Create(Node parent, MenuManager owner)
    {
        var button = new ButtonNode(NamePrefix, null)
        {
            anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), pivot = new Vector2(0, 1), sizeDelta = new Vector2(Width, Width),
        };
        button.SetParent(parent);
        var label = button.AddChild(new LabelNode(TextName, "")
        {
            anchoredPosition = new Vector2(0, 12), sizeDelta = new Vector2(Width - 20, 70), fontSize = 56, bold = true,
        });
        var btn = button.AddComponent(new LevelBtn { rect = button, img = button, text = label, menuManager = owner });
        button.onClick = btn.OpenStartPopup;
        return btn;
    }

    /// <summary>Shows level <paramref name="level"/>: done with its stars, current, or locked.</summary>
    public void SetId(int level)
    {
        id = level;
        rect.name = NameOf(level);
        var current = SaveManager.playerData?.level ?? 1;
        if (level < current)
        {
            starCount = StoredStars(level);
            img.sprite = starCount == 0 ? menuManager.noStarLevelBtnSprite : menuManager.levelBtnSprites[starCount - 1];
            text.text = level.ToString(CultureInfo.InvariantCulture);
            text.visible = true;
        }
        else if (level == current)
        {
            starCount = 0;
            img.sprite = menuManager.levelBtnSprites[3];
            text.text = level.ToString(CultureInfo.InvariantCulture);
            text.visible = true;
        }
        else
        {
            starCount = 0;
            img.sprite = menuManager.levelBtnSprites[4];
            text.visible = false;
        }
    }

    /// <summary>
    /// The stars of a done level, 0 to 3; a stored value out of that range counts as 3. A level the
    /// history has no entry for shows none rather than failing.
    /// </summary>
    public static int StoredStars(int level)
    {
        var stars = SaveManager.starsHistory?.stars;
        if (stars == null || level < 1 || level > stars.Count) return 0;
        var s = stars[level - 1];
        return s is < 0 or > 3 ? 3 : s;
    }

    /// <summary>Opens the pre-level popup for a reachable level; a locked one does nothing.</summary>
    public void OpenStartPopup()
    {
        if ((SaveManager.playerData?.level ?? 1) < id) return;
        StaticData.showPreLevelPopup = false;
        menuManager.ShowLevel(id);
    }

    public static string NameOf(int level) => NamePrefix + level.ToString(CultureInfo.InvariantCulture);
}
