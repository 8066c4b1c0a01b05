using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Tutorial;

/// <summary>
/// Introduces a board element the first time the player reaches a level that uses it: its name, its
/// picture and what it does. The board waits while it is open.
/// </summary>
public sealed class TutorialPopup : Popup
{
    public const string OkName = "TutorialPopupOk";
    public const string CloseName = "TutorialPopupClose";
    public const string TitleName = "Title";
    public const string DescriptionName = "TutorialPopupDescription";
    public const string PictureName = "TutorialPopupPicture";

    /// <summary>One row of the element table: the element, its two terms and its picture.</summary>
    public sealed record Row(string settingsField, Enum element, string title, string descr, Func<SpriteManager, string> picture);

    /// <summary>The elements in the order their tuning fields are compared; the first equal field decides.</summary>
    public static readonly IReadOnlyList<Row> Rows = new Row[]
    {
        new(nameof(GameSettings.tutoWatchAtLvl), ItemType.Watch, "watchTitle", "watchDescr", s => s.watchSprite),
        new(nameof(GameSettings.tutoKeyAtLvl), ItemType.Key, "dropTitle", "dropDescr", s => s.keySprite),
        new(nameof(GameSettings.tutoBoxAtLvl), ItemType.Box, "boxTitle", "boxDescr", s => s.boxSprites[0]),
        new(nameof(GameSettings.tutoColoredBoxAtLvl), ItemType.ColoredBox, "coloredBoxTitle", "coloredBoxDescr", s => s.coloredBoxSprites[0]),
        new(nameof(GameSettings.tutoChestAtLvl), ItemType.Chest, "treasureTitle", "treasureDescr", s => s.chestSprite),
        new(nameof(GameSettings.tutoChocolateAtLvl), ItemType.Chocolate, "chocolateTitle", "chocolateDescr", s => s.chocolateTargetSprite),
        new(nameof(GameSettings.tutoManuscritAtLvl), ItemType.Manuscrit, "manuscritTitle", "manuscritDescr", s => s.manuscritSprites[1]),
        new(nameof(GameSettings.tutoLanternAtLvl), ItemType.Lantern, "lanternTitle", "lanternDescr", s => s.lanternSprites[1]),
        new(nameof(GameSettings.tutoMetalAtLvl), ItemType.Metal, "metalTitle", "metalDescr", s => s.metalTargetSprite),
        new(nameof(GameSettings.tutoApplesAtLvl), ItemType.Apples, "applesBoxTitle", "applesBoxDescr", s => s.appleSprite),
        new(nameof(GameSettings.tutoFlowerAtLvl), ItemType.Flower, "flowerTitle", "flowerDescr", s => s.flowerSprites[0]),
        new(nameof(GameSettings.tutoCountdownBombAtLvl), ItemType.CountdownBomb, "timeBombTitle", "timeBombDescr", s => s.countdownBombItemSprites[0]),
        new(nameof(GameSettings.tutoLicoriceAtLvl), ItemType.Licorice, "licoriceTitle", "licoriceDescr", s => s.licoriceSprite),
        new(nameof(GameSettings.tutoCookieAtLvl), ItemType.Cookie, "cookieTitle", "cookieDescr", s => s.cookieSprites[0]),
        new(nameof(GameSettings.tutoChainAtLvl), CoverType.Chain, "chainTitle", "chainDescr", s => s.chainSprites[1]),
        new(nameof(GameSettings.tutoIceAtLvl), CoverType.Ice, "iceTitle", "iceDescr", s => s.iceSprites[2]),
        new(nameof(GameSettings.tutoJellyAtLvl), CoverType.Jelly, "jellyTitle", "jellyDescr", s => s.jellySprite),
        new(nameof(GameSettings.tutoWaterAtLvl), CoverType.Water, "waterTitle", "waterDescr", s => s.waterSprite),
        new(nameof(GameSettings.tutoGrassAtLvl), GroundType.Grass, "grassTitle", "grassDescr", s => s.grassSprite),
        new(nameof(GameSettings.tutoStoneAtLvl), GroundType.Stone, "stoneTitle", "stoneDescr", s => s.stoneSprites[1]),
        new(nameof(GameSettings.tutoPortalInAtLvl), PathType.PortalIn, "portalTitle", "portalDescr", s => s.portalIn),
        new(nameof(GameSettings.tutoWallAtLvl), SeparatorType.Wall, "wallTitle", "wallDescr", s => s.wallSprite),
        new(nameof(GameSettings.tutoIndestructibleAtLvl), SeparatorType.Indestructible, "indestWallTitle", "indestWallDescr", s => s.indestructibleWallSprite),
    };

    private static readonly System.Reflection.FieldInfo[] RowFields =
        Rows.Select(r => typeof(GameSettings).GetField(r.settingsField)!).ToArray();

    /// <summary>The element a level introduces: the row of the first tuning field equal to the level number, or null.</summary>
    public static Row? RowForLevel(GameSettings settings, int level)
    {
        // Level numbers start at 1, so a field left at 0 never matches.
        if (level < 1) return null;
        for (var i = 0; i < Rows.Count; i++)
            if ((int)RowFields[i].GetValue(settings)! == level) return Rows[i];
        return null;
    }

    /// <summary>The localisation term of a title or description field: the field's name in capitals with "TUTO_" before it.</summary>
    public static string Term(string field) => "TUTO_" + field.ToUpperInvariant();

    // The template: a description area of this height; the panel grows or shrinks with the text.
    private const float TemplateWidth = 600, TemplateHeight = 684, DescrTop = 320, DescrAreaHeight = 150, DescrFont = 30;
    // The renderer's line spacing, as a multiple of the font size.
    private const float LineSpacing = 1.18f;

    public LabelNode titleText = null!;
    public LabelNode descrText = null!;
    public Node descrRect = null!;
    public ImageNode itemImg = null!;
    public SpriteManager spriteManager = SpriteManager.instance;
    public GameManager GM = null!;
    /// <summary>The element shown, once initialised.</summary>
    public Enum? element;

    private Vector2 panelSize = new(TemplateWidth, TemplateHeight);
    protected override Vector2 PanelSize => panelSize;

    protected override void Build()
    {
        titleText = Title(Loc.Get("TUTO_ELEMENT_TITLE"));
        titleText.name = TitleName;
        itemImg = new ImageNode(PictureName, spriteManager.boxSprites[0])
        {
            anchorMin = new Vector2(0.5f, 1), anchorMax = new Vector2(0.5f, 1), pivot = new Vector2(0.5f, 1),
            anchoredPosition = new Vector2(0, -132), sizeDelta = new Vector2(160, 160), preserveAspect = true,
        };
        itemImg.SetParent(popupRect);
        descrText = new LabelNode(DescriptionName, "")
        {
            anchorMin = new Vector2(0.5f, 1), anchorMax = new Vector2(0.5f, 1), pivot = new Vector2(0.5f, 1),
            anchoredPosition = new Vector2(0, -DescrTop), sizeDelta = new Vector2(TemplateWidth - 150, DescrAreaHeight),
            fontSize = DescrFont, color = PopupStyle.InkColour, outline = false,
        };
        descrText.SetParent(popupRect);
        descrRect = descrText;
        var ok = Button(OkName, Loc.Get("OK"), Vector2.Zero, 240, "ui_button_green", Close);
        ok.anchorMin = ok.anchorMax = new Vector2(0.5f, 0);
        ok.pivot = new Vector2(0.5f, 0);
        ok.anchoredPosition = new Vector2(0, 64);
        CloseButton(CloseName, Close);
    }

    /// <summary>Opens the popup of a level's element over the board's popups.</summary>
    public static TutorialPopup Open(GameManager gm, Enum type)
    {
        var popup = Open<TutorialPopup>(gm.popupLayer);
        popup.Initialize(gm, type);
        return popup;
    }

    public void Initialize(GameManager gm, ItemType type) => Initialize(gm, (Enum)type);
    public void Initialize(GameManager gm, CoverType type) => Initialize(gm, (Enum)type);
    public void Initialize(GameManager gm, GroundType type) => Initialize(gm, (Enum)type);
    public void Initialize(GameManager gm, PathType type) => Initialize(gm, (Enum)type);
    public void Initialize(GameManager gm, SeparatorType type) => Initialize(gm, (Enum)type);

    private void Initialize(GameManager gm, Enum type)
    {
        GM = gm;
        gm.PauseForTutoPopup(this);
        element = type;
        // A type without a row keeps the template's texts and picture.
        var row = Rows.FirstOrDefault(r => r.element.Equals(type));
        if (row != null)
        {
            titleText.text = Loc.Get(Term(row.title));
            descrText.text = Wrap(Loc.Get(Term(row.descr)), DescrFont, descrText.sizeDelta.X);
            itemImg.sprite = row.picture(spriteManager);
        }
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        FitToText();
        Show(true);
    }

    /// <summary>The description's needed height: its lines at the renderer's spacing.</summary>
    public float DescriptionHeight()
    {
        var lines = 1;
        foreach (var ch in descrText.text) if (ch == '\n') lines++;
        return lines * DescrFont * LineSpacing;
    }

    // The panel keeps its width; its height trades the template's description area for the text's own.
    private void FitToText()
    {
        var needed = DescriptionHeight();
        panelSize = new Vector2(TemplateWidth, TemplateHeight - DescrAreaHeight + needed);
        popupRect.sizeDelta = panelSize;
        descrText.sizeDelta = new Vector2(descrText.sizeDelta.X, needed);
    }

    /// <summary>Closes the popup and gives the board back.</summary>
    public override void Close()
    {
        if (node.destroyed) return;
        GM?.CloseTutoPopup();
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        base.Close();
    }

    public override void OnDestroy()
    {
        if (GM != null && GM.tutoPopup == this) GM.CloseTutoPopup();
    }
}
