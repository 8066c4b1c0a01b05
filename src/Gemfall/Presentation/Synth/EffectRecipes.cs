using static Gemfall.Presentation.AudioManager;
using static Gemfall.Presentation.Synth.Mix;

namespace Gemfall.Presentation.Synth;

/// <summary>
/// How each sound of the game is made. Pieces sound like wood and glass, specials like air and fire,
/// rewards like bells; every sound has its own pitch, shape or rhythm so the player can tell them apart.
/// </summary>
internal static class EffectRecipes
{
    // MIDI note numbers used below.
    private const int C4 = 60, E4 = 64, F4 = 65, Fs4 = 66, G4 = 67, A4 = 69, C5 = 72, Cs5 = 73, D5 = 74, E5 = 76, Fs5 = 78, G5 = 79,
        A5 = 81, B5 = 83, C6 = 84, D6 = 86, E6 = 88, G6 = 91, A6 = 93, B6 = 95, C7 = 96;

    public static SoundClip Build(Sounds sound)
    {
        var m = new Mix(Length(sound), 0x51ED270Bu + (uint)sound * 7919u);
        Compose(sound, m);
        return m.Finish(sound.ToString(), maxLoudness: MaxLoudness);
    }

    /// <summary>
    /// The effects' loudness ceiling, LUFS: about 3 dB over their median, so no effect is heard twice as
    /// loud as the rest (dense ones, a zap or a coin shower, measured 7 dB over at the same peak).
    /// </summary>
    public const float MaxLoudness = -11f;

    /// <summary>Room for the sound and its ring; the silent rest is cut when it is finished.</summary>
    private static float Length(Sounds s) => s switch
    {
        Sounds.Flow_Win or Sounds.Flow_Lose => 2.8f,
        Sounds.WinTournament => 3.6f,
        Sounds.SFX_Win or Sounds.SFX_MegaTriggered3 or Sounds.SFX_RocketBomb or Sounds.UI_LevelGiftReady or Sounds.SFX_Daily or Sounds.Flow_Start => 2.0f,
        _ => 1.4f,
    };

    private static void Compose(Sounds s, Mix m)
    {
        switch (s)
        {
            case Sounds.Flow_Start:
                // Curtain up: a quick rising arpeggio landing on a bell chord.
                Arpeggio(m, 0, 0.09f, Timbre.Marimba, 0.5f, 9f, [C5, E5, G5]);
                m.Tone(0.27f, 1.4f, Note(C6), 0.5f, Timbre.Bell, decay: 3f);
                m.Tone(0.27f, 1.4f, Note(E6), 0.3f, Timbre.Bell, decay: 3.4f);
                m.Reverb(0.3f);
                break;
            case Sounds.Flow_Win:
                // Fanfare: three brass steps up, then a held major chord.
                Arpeggio(m, 0, 0.14f, Timbre.Brass, 0.35f, 5f, [G4, C5, E5], attack: 0.02f, dur: 0.16f);
                foreach (var n in new[] { C5, E5, G5, C6 }) m.Tone(0.45f, 1.9f, Note(n), 0.22f, Timbre.Brass, decay: 1.6f, attack: 0.03f, vibratoDepth: 0.004f);
                Arpeggio(m, 0.5f, 0.06f, Timbre.Glass, 0.12f, 6f, [C7, G6, E6, C7]);
                m.Reverb(0.35f);
                break;
            case Sounds.Flow_Lose:
                // A gentle sigh: four notes sinking by half steps, the last one wavering down.
                Arpeggio(m, 0, 0.36f, Timbre.Flute, 0.4f, 2.5f, [G4, Fs4, F4], attack: 0.03f, dur: 0.34f);
                m.Tone(1.08f, 1.3f, Note(E4), 0.45f, Timbre.Flute, decay: 2f, attack: 0.03f, glideTo: Note(E4 - 2), vibratoDepth: 0.012f, vibratoRate: 5.5f, release: 0.2f);
                m.Reverb(0.3f);
                break;
            case Sounds.Flow_Star:
                // A star lights up: a high bell and a shimmer of glass running up.
                m.Tone(0, 1.2f, Note(E6), 0.5f, Timbre.Bell, decay: 3.5f);
                Arpeggio(m, 0.05f, 0.045f, Timbre.Glass, 0.16f, 9f, [B5, D6, E6, G6, A6, B6, D6 + 12]);
                m.Reverb(0.3f);
                break;
            case Sounds.SFX_Bubble:
                // Two bubbles rising and popping.
                m.Tone(0, 0.14f, 320, 0.7f, Timbre.Sine, decay: 14f, glideTo: 950);
                m.Tone(0.08f, 0.12f, 480, 0.4f, Timbre.Sine, decay: 16f, glideTo: 1300);
                break;
            case Sounds.SFX_Shuffle:
                // Cards riffled: a run of short bright ticks over a rustle.
                for (var i = 0; i < 9; i++) m.Noise(i * 0.06f + m.NextUnit() * 0.02f, 0.04f, 0.6f, Band.Band, 2600, 3400, q: 1.5f, decay: 70f);
                m.Noise(0, 0.6f, 0.15f, Band.Band, 1200, 2400, q: 0.7f, attack: 0.1f, decay: 4f);
                break;
            case Sounds.SFX_Bomb_created_3:
                // A bigger bomb forms: three soft pulses climbing, then the thunk.
                Arpeggio(m, 0, 0.08f, Timbre.Chip, 0.3f, 14f, [A4, Cs5, E5], dur: 0.1f);
                m.Tone(0.24f, 0.3f, 200, 0.8f, Timbre.Sine, decay: 11f, glideTo: 90);
                m.Noise(0.24f, 0.02f, 0.3f, Band.Band, 1500, 1500, q: 1f, decay: 150f);
                break;
            case Sounds.SFX_Bomb_created:
                // A bomb forms: a rising hiss gathering into a low thunk.
                m.Noise(0, 0.22f, 0.35f, Band.Band, 400, 3000, q: 2f, attack: 0.15f, decay: 1f);
                m.Tone(0.2f, 0.3f, 180, 0.9f, Timbre.Sine, decay: 10f, glideTo: 85);
                break;
            case Sounds.SFX_Bomb:
                // Explosion: a deep falling boom inside a rumble, with a crack on top.
                m.Tone(0, 1.0f, 110, 1f, Timbre.Sine, decay: 4.5f, attack: 0.002f, glideTo: 32);
                m.Noise(0, 1.0f, 0.9f, Band.Low, 2200, 150, q: 0.7f, decay: 5f);
                m.Noise(0, 0.04f, 0.5f, Band.High, 3000, 3000, decay: 60f);
                break;
            case Sounds.SFX_Bonus_Hammer_2:
                // Two hammer blows on metal.
                foreach (var t in new[] { 0f, 0.17f })
                {
                    m.Tone(t, 0.5f, 680, 0.5f, Timbre.Metal, decay: 10f, attack: 0.001f);
                    m.Tone(t, 0.15f, 140, 0.6f, Timbre.Sine, decay: 20f, glideTo: 70);
                }
                break;
            case Sounds.SFX_Bonus_Hammer:
                // One heavy blow: a thump and a dull ring.
                m.Tone(0, 0.25f, 120, 0.9f, Timbre.Sine, decay: 13f, glideTo: 55);
                m.Tone(0, 0.6f, 430, 0.45f, Timbre.Metal, decay: 7f, attack: 0.001f);
                m.Noise(0, 0.03f, 0.4f, Band.High, 2500, 2500, decay: 90f);
                break;
            case Sounds.SFX_Box:
                // Knock on a wooden box.
                m.Tone(0, 0.2f, 230, 0.8f, Timbre.Wood, decay: 28f, attack: 0.001f);
                m.Noise(0, 0.03f, 0.35f, Band.Band, 1200, 900, q: 1.2f, decay: 90f);
                break;
            case Sounds.SFX_Chain:
                // Chain links jingling apart.
                for (var i = 0; i < 6; i++) m.Tone(m.NextUnit() * 0.16f, 0.3f, 2300 + m.NextUnit() * 2200, 0.3f, Timbre.Metal, decay: 20f, attack: 0.001f);
                break;
            case Sounds.SFX_Choco:
                // Chocolate cracks: a crunch of dark grains.
                for (var i = 0; i < 7; i++) m.Noise(m.NextUnit() * 0.18f, 0.06f, 0.6f, Band.Low, 1400, 700, q: 1.2f, decay: 45f);
                m.Tone(0, 0.2f, 160, 0.4f, Timbre.Wood, decay: 15f);
                break;
            case Sounds.SFX_RocketBomb:
                // A rocket flies into a bomb: the whoosh, then the blast.
                m.Noise(0, 0.42f, 0.5f, Band.Band, 300, 4200, q: 2.2f, attack: 0.2f, decay: 1f);
                m.Tone(0.36f, 1.4f, 95, 1f, Timbre.Sine, decay: 3.2f, glideTo: 30);
                m.Noise(0.36f, 1.3f, 0.9f, Band.Low, 2600, 120, q: 0.7f, decay: 3.5f);
                m.Reverb(0.15f);
                break;
            case Sounds.SFX_ExtraBooster:
                // Magic: a rising sweep with sparkles on the way.
                m.Tone(0, 0.6f, 400, 0.45f, Timbre.Flute, decay: 2.5f, attack: 0.05f, glideTo: 1600, vibratoDepth: 0.01f, vibratoRate: 7f);
                Arpeggio(m, 0.15f, 0.07f, Timbre.Glass, 0.15f, 9f, [E6, G6, A6, C7]);
                m.Reverb(0.3f);
                break;
            case Sounds.SFX_Glass1:
                // A glass layer takes a hit: one clear tink.
                m.Tone(0, 0.5f, 2100, 0.6f, Timbre.Glass, decay: 8f, attack: 0.001f);
                m.Tone(0.04f, 0.4f, 2870, 0.25f, Timbre.Glass, decay: 10f, attack: 0.001f);
                break;
            case Sounds.SFX_Glass2:
                // Glass shatters: a crack and falling shards.
                m.Noise(0, 0.06f, 0.6f, Band.High, 4000, 4000, decay: 50f);
                for (var i = 0; i < 10; i++) m.Tone(0.02f + m.NextUnit() * 0.35f, 0.25f, 2000 + m.NextUnit() * 4000, 0.2f, Timbre.Glass, decay: 16f, attack: 0.001f);
                break;
            case Sounds.SFX_IceBroke:
                // Ice breaks: a sharp crack, then a few crystals ringing downwards.
                m.Noise(0, 0.05f, 0.8f, Band.High, 5000, 3000, decay: 45f);
                Arpeggio(m, 0.03f, 0.05f, Timbre.Glass, 0.3f, 10f, [G6 + 5, G6, E6 - 1]);
                m.Noise(0.02f, 0.15f, 0.2f, Band.Low, 900, 500, decay: 25f);
                break;
            case Sounds.SFX_IceSpread:
                // Frost creeping: a breeze with crystals rising.
                m.Noise(0, 0.55f, 0.2f, Band.Band, 3000, 7000, q: 1.5f, attack: 0.15f, decay: 3f);
                Arpeggio(m, 0.05f, 0.055f, Timbre.Glass, 0.18f, 9f, [A5, C6, E6, A6, C7]);
                m.Reverb(0.25f);
                break;
            case Sounds.SFX_JellyDestroy:
                // Jelly bursts: a wobbling boing falling in pitch, with a pop.
                m.Tone(0, 0.4f, 520, 0.7f, Timbre.Sine, decay: 7f, glideTo: 170, vibratoDepth: 0.08f, vibratoRate: 13f);
                m.Noise(0, 0.02f, 0.3f, Band.Band, 900, 900, decay: 120f);
                break;
            case Sounds.SFX_JellySpread:
                // Jelly oozes over: a slow squishy slide up.
                m.Tone(0, 0.5f, 150, 0.7f, Timbre.Flute, decay: 4f, attack: 0.06f, glideTo: 420, vibratoDepth: 0.14f, vibratoRate: 9f);
                m.Noise(0, 0.4f, 0.12f, Band.Low, 600, 1200, q: 2f, attack: 0.05f, decay: 6f);
                break;
            case Sounds.SFX_JewelDrop:
                // A piece lands: a soft short tock.
                m.Tone(0, 0.12f, 1250, 0.6f, Timbre.Marimba, decay: 40f, attack: 0.001f);
                break;
            case Sounds.SFX_JewelSwap:
                // Two pieces trade places: a quick swish.
                m.Noise(0, 0.24f, 0.6f, Band.Band, 700, 2600, q: 2.5f, attack: 0.07f, decay: 10f);
                m.Tone(0, 0.2f, 480, 0.15f, Timbre.Sine, decay: 12f, attack: 0.05f, glideTo: 760);
                break;
            case Sounds.SFX_Key:
                // A key turns: two bright pings around the click of a lock.
                m.Tone(0, 0.4f, 1760, 0.4f, Timbre.Metal, decay: 9f, attack: 0.001f);
                m.Noise(0.18f, 0.015f, 0.5f, Band.Band, 3200, 3200, q: 2f, decay: 200f);
                m.Tone(0.22f, 0.4f, 2350, 0.4f, Timbre.Metal, decay: 9f, attack: 0.001f);
                break;
            case Sounds.SFX_Lantern:
                // A lantern lights: a warm, soft chime chord.
                foreach (var n in new[] { A4, Cs5, E5 }) m.Tone(0, 1.2f, Note(n), 0.35f, Timbre.Bell, decay: 2.6f, attack: 0.012f);
                m.Reverb(0.35f);
                break;
            case Sounds.SFX_Match3:
                // A line clears: two bright wooden notes, a fifth apart.
                m.Tone(0, 0.3f, Note(E6), 0.6f, Timbre.Marimba, decay: 11f, attack: 0.001f);
                m.Tone(0.05f, 0.3f, Note(B6), 0.5f, Timbre.Marimba, decay: 11f, attack: 0.001f);
                break;
            case Sounds.SFX_MegaCreated:
                // The colour bomb forms: a chord swelling in, glints above it.
                foreach (var n in new[] { D5, Fs5, A5 }) m.Tone(0, 1.0f, Note(n), 0.25f, Timbre.Pad, decay: 2f, attack: 0.3f, release: 0.3f);
                Arpeggio(m, 0.3f, 0.06f, Timbre.Glass, 0.15f, 8f, [D6, Fs5 + 12, A6, D6 + 12]);
                m.Reverb(0.3f);
                break;
            case Sounds.SFX_MegaTriggered:
                // The colour bomb fires: a falling zap and a sparkle tail.
                m.Tone(0, 0.5f, 2200, 0.5f, Timbre.Chip, decay: 5f, glideTo: 220, vibratoDepth: 0.05f, vibratoRate: 30f);
                Arpeggio(m, 0.25f, 0.05f, Timbre.Glass, 0.12f, 10f, [C7, A6, G6, E6]);
                break;
            case Sounds.SFX_MegaTriggered2:
                // Two colour bombs: zaps climbing one after another.
                for (var i = 0; i < 5; i++) m.Tone(i * 0.11f, 0.14f, 300 * MathF.Pow(1.25f, i), 0.4f, Timbre.Chip, decay: 12f, glideTo: 1100 * MathF.Pow(1.25f, i));
                m.Reverb(0.2f);
                break;
            case Sounds.SFX_MegaTriggered3:
                // A colour bomb with a special: a swelling roar, a boom and a shining chord.
                m.Noise(0, 0.4f, 0.5f, Band.Band, 500, 5000, q: 1.2f, attack: 0.35f, decay: 0.5f);
                m.Tone(0.38f, 1.0f, 90, 0.8f, Timbre.Sine, decay: 4f, glideTo: 35);
                foreach (var n in new[] { C6, E6, G6 }) m.Tone(0.38f, 1.2f, Note(n), 0.2f, Timbre.Bell, decay: 3f);
                m.Reverb(0.3f);
                break;
            case Sounds.SFX_Rocket2:
                // A rocket across the row: the whoosh rises.
                m.Noise(0, 0.5f, 0.7f, Band.Band, 500, 5000, q: 2f, attack: 0.04f, decay: 4f);
                m.Tone(0, 0.4f, 300, 0.2f, Timbre.Brass, decay: 5f, glideTo: 900);
                break;
            case Sounds.SFX_Rocket3:
                // A rocket down the column: the whoosh falls.
                m.Noise(0, 0.5f, 0.7f, Band.Band, 5000, 450, q: 2f, attack: 0.04f, decay: 4f);
                m.Tone(0, 0.4f, 900, 0.2f, Timbre.Brass, decay: 5f, glideTo: 280);
                break;
            case Sounds.SFX_Rocket4:
                // Two rockets crossing: one rising whoosh, one falling, overlapping.
                m.Noise(0, 0.4f, 0.6f, Band.Band, 600, 4500, q: 3f, attack: 0.03f, decay: 5f);
                m.Noise(0.22f, 0.45f, 0.6f, Band.Band, 4500, 600, q: 3f, attack: 0.03f, decay: 5f);
                m.Tone(0, 0.3f, 1200, 0.15f, Timbre.Chip, decay: 8f, glideTo: 1800);
                break;
            case Sounds.SFX_RocketCreated:
                // A rocket forms: a short fwip up.
                m.Tone(0, 0.25f, 400, 0.5f, Timbre.Chip, decay: 9f, glideTo: 1050);
                break;
            case Sounds.SFX_RocketCreated2:
                // A rocket forms from a longer line: the fwip in two steps.
                m.Tone(0, 0.12f, 500, 0.45f, Timbre.Chip, decay: 10f, glideTo: 700);
                m.Tone(0.11f, 0.22f, 750, 0.45f, Timbre.Chip, decay: 9f, glideTo: 1250);
                break;
            case Sounds.SFX_Win:
                // Level won: a run up the scale into a ringing chord.
                int[] run = [C5, D5, E5, G5, A5, C6, D6, E6, G6, A6];
                for (var i = 0; i < run.Length; i++) m.Tone(i * 0.045f, 0.3f, Note(run[i]), 0.3f, Timbre.Marimba, decay: 9f, attack: 0.001f);
                foreach (var n in new[] { C6, E6, G6, C7 }) m.Tone(0.45f, 1.3f, Note(n), 0.2f, Timbre.Bell, decay: 2.5f);
                m.Reverb(0.3f);
                break;
            case Sounds.UI_Back:
                // Back: two soft clicks stepping down.
                m.Tone(0, 0.08f, 900, 0.5f, Timbre.Wood, decay: 35f, attack: 0.001f);
                m.Tone(0.07f, 0.1f, 620, 0.5f, Timbre.Wood, decay: 35f, attack: 0.001f);
                break;
            case Sounds.UI_Close:
                // Close: a low thock sliding down.
                m.Tone(0, 0.2f, 480, 0.6f, Timbre.Sine, decay: 18f, attack: 0.002f, glideTo: 230);
                m.Tone(0, 0.06f, 300, 0.3f, Timbre.Wood, decay: 50f, attack: 0.001f);
                break;
            case Sounds.UI_ExtraMoves:
                // More moves: three chimes going up.
                Arpeggio(m, 0, 0.1f, Timbre.Bell, 0.4f, 5f, [C6, E6, G6], dur: 0.6f);
                m.Reverb(0.25f);
                break;
            case Sounds.UI_GetCoins:
                // Coins: a short note and a higher one that rings.
                m.Tone(0, 0.08f, Note(B5), 0.35f, Timbre.Chip, decay: 4f, attack: 0.001f);
                m.Tone(0.08f, 0.45f, Note(E6), 0.35f, Timbre.Chip, decay: 6f, attack: 0.001f);
                break;
            case Sounds.UI_LevelGiftReady:
                // A gift is ready: a little music-box tune.
                Arpeggio(m, 0, 0.15f, Timbre.Bell, 0.3f, 4f, [G5, E5, C6, G5, E6], dur: 0.8f);
                m.Reverb(0.3f);
                break;
            case Sounds.UI_Popup:
                // A popup opens: a soft pop upwards.
                m.Tone(0, 0.12f, 260, 0.6f, Timbre.Sine, decay: 20f, attack: 0.003f, glideTo: 720);
                m.Noise(0, 0.08f, 0.12f, Band.Low, 1800, 900, decay: 30f);
                break;
            case Sounds.UI_Purchase:
                // A purchase: the register's ding and coins settling.
                // An octave under the glass layer's tink and the key's pings, which share its brightness.
                m.Tone(0, 0.8f, 1000, 0.4f, Timbre.Bell, decay: 4f, attack: 0.001f);
                m.Tone(0, 0.8f, 1260, 0.3f, Timbre.Bell, decay: 4.5f, attack: 0.001f);
                for (var i = 0; i < 5; i++) m.Tone(0.2f + i * 0.05f + m.NextUnit() * 0.02f, 0.2f, 3000 + m.NextUnit() * 1500, 0.12f, Timbre.Metal, decay: 22f, attack: 0.001f);
                break;
            case Sounds.UI_StarWon:
                // A star is won: a bright bell with a shimmer over it.
                m.Tone(0, 0.9f, Note(G6), 0.45f, Timbre.Bell, decay: 4f, attack: 0.001f);
                m.Noise(0, 0.5f, 0.08f, Band.High, 7000, 9000, attack: 0.02f, decay: 6f);
                Arpeggio(m, 0.08f, 0.035f, Timbre.Glass, 0.12f, 12f, [D6 + 12, G6 + 12]);
                m.Reverb(0.25f);
                break;
            case Sounds.UI_TapBtn:
                // A button: one crisp tick.
                m.Tone(0, 0.05f, 1800, 0.5f, Timbre.Wood, decay: 80f, attack: 0.0005f);
                m.Noise(0, 0.008f, 0.3f, Band.High, 5000, 5000, decay: 300f);
                break;
            case Sounds.SFX_Daily:
                // The daily gift: a plucked run up the pentatonic scale, into a chord.
                int[] steps = [C5, D5, E5, G5, A5, C6, D6, E6];
                for (var i = 0; i < steps.Length; i++) m.Pluck(i * 0.07f, Note(steps[i]), 0.6f, 0.5f);
                foreach (var n in new[] { C5, G5, E6 }) m.Pluck(0.6f, Note(n), 1.2f, 0.4f, 0.998f);
                m.Reverb(0.25f);
                break;
            case Sounds.SFX_Poof:
                // A puff of smoke.
                m.Noise(0, 0.35f, 0.8f, Band.Low, 2600, 300, q: 0.6f, attack: 0.02f, decay: 9f);
                break;
            case Sounds.WinTournament:
                // Tournament won: a brass call and a held chord with drum rolls.
                Arpeggio(m, 0, 0.13f, Timbre.Brass, 0.3f, 6f, [G4, G4, G4], dur: 0.11f, attack: 0.01f);
                m.Tone(0.39f, 0.35f, Note(C5), 0.35f, Timbre.Brass, decay: 3f, attack: 0.02f);
                m.Tone(0.78f, 0.2f, Note(G4), 0.3f, Timbre.Brass, decay: 4f, attack: 0.02f);
                foreach (var n in new[] { C5, E5, G5, C6 }) m.Tone(1.0f, 2.2f, Note(n), 0.22f, Timbre.Brass, decay: 1.3f, attack: 0.04f, vibratoDepth: 0.005f, release: 0.3f);
                foreach (var t in new[] { 0f, 0.39f, 1.0f }) m.Kick(t, 0.6f, 120, 60, 7f);
                m.Reverb(0.35f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(s), s, "no recipe for this sound");
        }
    }

    /// <summary>Notes one after another, each ringing on under the next.</summary>
    private static void Arpeggio(Mix m, float at, float step, Timbre timbre, float amp, float decay, float[] notes, float dur = 0.5f, float attack = 0.001f)
    {
        for (var i = 0; i < notes.Length; i++) m.Tone(at + i * step, dur, Note(notes[i]), amp, timbre, decay: decay, attack: attack);
    }
}
