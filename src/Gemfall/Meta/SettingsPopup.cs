using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>The Menu's settings: music and sound switches and the studio's privacy page. It lives in the Menu and is only shown and hidden.</summary>
public sealed class SettingsPopup : SoundSwitchesPopup
{
    public const string MusicName = "SettingsMusic";
    public const string SoundName = "SettingsSound";
    public const string PrivacyName = "SettingsPrivacy";
    public const string CloseName = "SettingsClose";
    public const string PrivacyPage = "privacy.php";


    protected override Vector2 PanelSize => new(620, 640);

    protected override void Build()
    {
        node.visible = false;
        Title(Loc.Get("SETTINGS"));
        musicIcon = Switch(MusicName, Loc.Get("MUSIC"), -130, ToggleMusic, out musicState);
        soundIcon = Switch(SoundName, Loc.Get("SOUND"), 130, ToggleSound, out soundState);
        Button(PrivacyName, Loc.Get("PRIVACY_POLICY"), new Vector2(0, -190), 380, "ui_button", Privacy);
        CloseButton(CloseName, CloseSettings);
    }

    private ButtonNode Switch(string name, string label, float x, Action onClick, out LabelNode state)
    {
        var b = new ButtonNode(name, "ui_round") { anchoredPosition = new Vector2(x, 70), sizeDelta = new Vector2(150, 150), onClick = onClick };
        b.SetParent(popupRect);
        Text(name + "Label", label, new Vector2(x, -30), 32, 220).bold = true;
        state = Text(name + "State", "", new Vector2(x, -72), 26, 220);
        state.color = PopupStyle.MutedColour;
        return b;
    }

    public void OpenSettings()
    {
        Refresh();
        node.visible = true;
        node.SetAsLastSibling();
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        Show(true);
    }

    public void CloseSettings()
    {
        Sound(AudioManager.Sounds.UI_Close, 0.7f);
        node.visible = false;
    }

    /// <summary>Hidden, not destroyed: the Menu opens it again.</summary>
    public override void Close() => CloseSettings();

    /// <summary>Opens the privacy page under the studio's web address (a setting) in the system browser.</summary>
    public void Privacy() => Platform.openUrl(PrivacyAddress(StaticData.gameSettings?.studioWebAddress));

    public static string PrivacyAddress(string? studio)
    {
        var root = string.IsNullOrWhiteSpace(studio) ? GameSettings.DefaultStudioWebAddress : studio.Trim();
        return root.EndsWith('/') ? root + PrivacyPage : root + "/" + PrivacyPage;
    }
}
