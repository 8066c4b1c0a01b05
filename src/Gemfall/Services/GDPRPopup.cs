using System.Numerics;
using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Services;

/// <summary>
/// The consent popup's face: the welcome line, the consent sentence whose two links open the terms and
/// the privacy policy, and the accept button (its label drawn twice, a shadow under the text). There is
/// no close button and Escape does nothing: consent is given only by the button.
/// </summary>
public sealed class GDPRPopup : Popup
{
    public const string WelcomeName = "GDPRWelcome";
    public const string DescriptionName = "GDPRDescription";
    public const string AcceptName = "GDPRAccept";

    public LabelNode welcomeText = null!;
    public LabelNode descriptionText = null!;
    public ButtonNode acceptButton = null!;
    public LabelNode acceptShadow = null!;
    public LabelNode acceptText = null!;
    public OpenHyperlinks links = null!;

    protected override Vector2 PanelSize => new(680, 620);

    protected override void Build()
    {
        welcomeText = Title("");
        welcomeText.name = WelcomeName;
        descriptionText = new LabelNode(DescriptionName)
        {
            anchoredPosition = new Vector2(0, 30), sizeDelta = new Vector2(PanelSize.X - 140, 300), fontSize = 30,
            color = PopupStyle.InkColour, outline = false, raycastTarget = true,
        };
        descriptionText.SetParent(popupRect);
        links = descriptionText.AddComponent<OpenHyperlinks>();
        acceptButton = Button(AcceptName, "", new Vector2(0, -190), 320, "ui_button_green");
        acceptText = (LabelNode)acceptButton.Find(AcceptName + "Text")!;
        acceptShadow = new LabelNode(AcceptName + "Shadow")
        {
            anchoredPosition = new Vector2(0, -3), sizeDelta = acceptText.sizeDelta, fontSize = acceptText.fontSize, bold = true,
            color = Rgba.Black.WithAlpha(0.35f), outline = false,
        };
        acceptShadow.SetParent(acceptButton, 0);
    }

    /// <summary>Shows a page made ahead: its sentence's markup is already read and its addresses already gathered.</summary>
    public void Fill(ConsentPage page)
    {
        welcomeText.text = page.welcome;
        descriptionText.SetRichText(page.description);
        acceptShadow.text = page.accept;
        acceptText.text = page.accept;
        links.allowed = page.addresses;
    }

    public override void OnEscape() { }

    public override void Close() { }
}
