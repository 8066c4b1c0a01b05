using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The board's pause popup: music and sound switches, Resume, and Menu (which gives up the level and
/// ends the win streak). It lives with the board and is only shown and hidden; a decided level cannot
/// be paused.
/// </summary>
public sealed class PausePopup : SoundSwitchesPopup
{
    public const string ResumeName = "ResumeButton";
    public const string MenuName = "PauseMenu";
    public const string MusicName = "PauseMusic";
    public const string SoundName = "PauseSound";
    public const string CloseName = "PauseClose";

    public GameManager GM = null!;
    /// <summary>The streak a Menu tap would lose, while there is one.</summary>
    public HatTrickLose? hatTrickLose;

    protected override Vector2 PanelSize => new(620, 700);

    protected override void Build()
    {
        node.visible = false;
        Title(Loc.Get("PAUSE"));
        musicIcon = Switch(MusicName, Loc.Get("MUSIC"), -130, ToggleMusic, out musicState);
        soundIcon = Switch(SoundName, Loc.Get("SOUND"), 130, ToggleSound, out soundState);
        Button(ResumeName, Loc.Get("RESUME"), new Vector2(0, -112), 360, "ui_button_green", ResumeGame);
        Button(MenuName, Loc.Get("MENU"), new Vector2(0, -214), 360, "ui_button", BackToMenu);
        CloseButton(CloseName, CloseSettings);
    }

    private ButtonNode Switch(string name, string label, float x, Action onClick, out LabelNode state)
    {
        var b = new ButtonNode(name, "ui_round") { anchoredPosition = new Vector2(x, 150), sizeDelta = new Vector2(140, 140), onClick = onClick };
        b.SetParent(popupRect);
        // The texts hang below the switch as its own labels, so a script reads "Music On" on the button.
        b.AddChild(new LabelNode(name + "Label", label) { anchoredPosition = new Vector2(0, -96), sizeDelta = new Vector2(220, 40), fontSize = 30, bold = true, color = PopupStyle.InkColour, outline = false });
        state = b.AddChild(new LabelNode(name + "State", "") { anchoredPosition = new Vector2(0, -134), sizeDelta = new Vector2(220, 34), fontSize = 24, color = PopupStyle.MutedColour, outline = false });
        return b;
    }

    /// <summary>True while the popup is shown.</summary>
    public bool isOpen => !node.destroyed && node.visible;

    /// <summary>Shows the popup; false, with nothing shown, once the level is won or lost.</summary>
    public bool OpenPausePopup()
    {
        if (node.destroyed || GM._State is GameManager.GameState.Win or GameManager.GameState.Lose) return false;
        if (node.visible) return true;
        Refresh();
        node.visible = true;
        node.SetAsLastSibling();
        if (HatTrickLose.AtStake()) (hatTrickLose ??= HatTrickLose.Create(popupRect)).Show(HatTrickLose.PauseAt.X, HatTrickLose.PauseAt.Y);
        else if (hatTrickLose != null) hatTrickLose.rect.visible = false;
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        Show(true);
        return true;
    }

    public void ResumeGame()
    {
        if (!isOpen) return;
        node.visible = false;
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        GM.ClosePausePopup();
    }

    /// <summary>Leaves the level for the Menu: the level counts as abandoned and the win streak is lost (and saved).</summary>
    public void BackToMenu()
    {
        if (!isOpen) return;
        SaveManager.ResetHatTrick();
        Sound(AudioManager.Sounds.UI_Close, 0.6f);
        node.visible = false;
        SceneManager.Load(MenuScene.Name);
    }

    /// <summary>The close button: hides the popup and gives the board back, as Resume does (a hidden pause would leave the board stuck).</summary>
    public void CloseSettings()
    {
        if (!isOpen) return;
        Sound(AudioManager.Sounds.UI_Close, 0.7f);
        node.visible = false;
        GM.ClosePausePopup();
    }

    /// <summary>Hidden, not destroyed: the board opens it again.</summary>
    public override void Close() => CloseSettings();

    public override void OnEscape() => ResumeGame();
}
