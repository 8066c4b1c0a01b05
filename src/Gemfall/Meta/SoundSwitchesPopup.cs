using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>A popup with the music and sound switches (the Menu's settings, the board's pause): their pictures, their
/// On/Off texts and what a tap on them does. Each popup lays the switches out itself.</summary>
public abstract class SoundSwitchesPopup : Popup
{
    public ButtonNode musicIcon = null!;
    public ButtonNode soundIcon = null!;
    public string musicSprite = "ui_music", noMusicSprite = "ui_music_off";
    public string soundSprite = "ui_sound", noSoundSprite = "ui_sound_off";
    protected LabelNode musicState = null!, soundState = null!;

    /// <summary>Shows the stored switches.</summary>
    protected void Refresh()
    {
        musicIcon.sprite = AudioManager.hasMusic ? musicSprite : noMusicSprite;
        soundIcon.sprite = AudioManager.hasSound ? soundSprite : noSoundSprite;
        musicState.text = Loc.Get(AudioManager.hasMusic ? "ON" : "OFF");
        soundState.text = Loc.Get(AudioManager.hasSound ? "ON" : "OFF");
    }

    public void ToggleSound()
    {
        AudioManager.ToggleSound();
        Refresh();
        Sound(AudioManager.Sounds.UI_TapBtn, 0.7f);
    }

    public void ToggleMusic()
    {
        AudioManager.ToggleMusic();
        Refresh();
        Sound(AudioManager.Sounds.UI_TapBtn, 0.7f);
    }
}
