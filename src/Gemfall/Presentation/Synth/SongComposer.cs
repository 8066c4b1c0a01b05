using static Gemfall.Presentation.Synth.Mix;

namespace Gemfall.Presentation.Synth;

/// <summary>Plays a <see cref="Song"/> into samples: pad chords, bass, an arpeggio, a melody and, for some, soft drums.</summary>
internal static class SongComposer
{
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    public static SoundClip Build(Song song)
    {
        var m = new Mix(song.length, song.seed * 2654435761u);
        var scale = song.minor ? Minor : Major;
        var beat = song.beat;
        var melodyNote = 4; // scale step of the melody, above the root an octave up
        for (var b = 0; b < song.bars; b++)
        {
            var t0 = b * song.bar;
            var last = b == song.bars - 1;
            var degree = last ? 0 : song.progression[b % song.progression.Length];
            var chord = new[] { Step(scale, song.root, degree), Step(scale, song.root, degree + 2), Step(scale, song.root, degree + 4) };
            var hold = last ? song.bar + Song.Tail : song.bar + 0.15f;

            foreach (var n in chord) m.Tone(t0, hold, Note(n), 0.06f, Timbre.Pad, decay: last ? 1.2f : 0.5f, attack: 0.25f, release: 0.3f);

            // Bass: the chord's root on the first and third beats, its fifth leading on before the third.
            var bassRoot = Note(chord[0] - 24);
            m.Tone(t0, beat * 1.8f, bassRoot, 0.22f, Timbre.Bass, decay: 2.5f, attack: 0.01f, release: 0.05f);
            if (!last)
            {
                m.Tone(t0 + beat * 1.5f, beat * 0.45f, Note(chord[2] - 24), 0.14f, Timbre.Bass, decay: 4f, attack: 0.01f, release: 0.04f);
                m.Tone(t0 + beat * 2, beat * 1.8f, bassRoot, 0.2f, Timbre.Bass, decay: 2.5f, attack: 0.01f, release: 0.05f);
            }

            // Arpeggio: the chord up and down, an octave above the pad.
            var perBeat = song.sixteenthArp ? 4 : 2;
            int[] order = [0, 1, 2, 1];
            for (var i = 0; i < 4 * perBeat && !(last && i >= perBeat); i++)
                m.Pluck(t0 + i * beat / perBeat, Note(chord[order[i % 4]] + 12), beat * 1.2f, 0.07f, 0.994f);

            // Melody: on eighth notes chosen by the seed, walking the scale and landing on chord notes on the beat.
            for (var i = 0; i < 8 && !last; i++)
            {
                var onBeat = i % 2 == 0;
                if (m.NextUnit() > (onBeat ? song.melodyDensity + 0.2f : song.melodyDensity * 0.6f)) continue;
                melodyNote += (int)MathF.Round((m.NextUnit() - 0.5f) * 4f);
                melodyNote = Math.Clamp(melodyNote, 0, 9);
                if (onBeat) melodyNote = NearestChordStep(melodyNote, degree);
                var len = beat * (onBeat ? 0.9f : 0.45f);
                m.Tone(t0 + i * beat / 2, len + 0.4f, Note(Step(scale, song.root + 12, melodyNote)), 0.12f, Timbre.Bell, decay: 3.5f, attack: 0.004f, release: 0.05f);
            }
            if (last) m.Tone(t0, song.bar + Song.Tail, Note(song.root + 24), 0.12f, Timbre.Bell, decay: 1.5f);

            if (song.drums)
            {
                m.Kick(t0, 0.35f);
                m.Kick(t0 + 2 * beat, 0.3f);
                if (last) continue;
                m.Noise(t0 + beat, 0.15f, 0.12f, Band.Band, 1900, 1500, q: 0.9f, decay: 22f);
                m.Noise(t0 + 3 * beat, 0.15f, 0.12f, Band.Band, 1900, 1500, q: 0.9f, decay: 22f);
                for (var i = 0; i < 8; i++) m.Noise(t0 + i * beat / 2, 0.05f, i % 2 == 0 ? 0.05f : 0.035f, Band.High, 8000, 8000, decay: 70f);
            }
        }
        m.Reverb(0.18f, room: 0.82f);
        return m.Finish(song.name, peak: 0.8f, keepLength: true);
    }

    /// <summary>The MIDI note of a scale step above a root; steps past the seventh go up an octave.</summary>
    private static int Step(int[] scale, int root, int step) => root + 12 * (step / 7) + scale[step % 7];

    /// <summary>The chord note (root, third or fifth of the degree) closest to a melody step.</summary>
    private static int NearestChordStep(int step, int degree)
    {
        var best = step;
        var bestDistance = int.MaxValue;
        for (var candidate = 0; candidate <= 9; candidate++)
        {
            var rel = ((candidate - degree) % 7 + 7) % 7;
            if (rel is not (0 or 2 or 4)) continue;
            var d = Math.Abs(candidate - step);
            if (d < bestDistance)
            {
                best = candidate;
                bestDistance = d;
            }
        }
        return best;
    }
}
