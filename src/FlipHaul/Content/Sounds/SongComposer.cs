using Engine.Randomness;

namespace FlipHaul.Content.Sounds;

/// <summary>
/// Writes and plays a looping song from a <see cref="SongStyle"/>: pad chords, bass line, drums and a
/// lead melody built from repeated motifs. Everything is written into a wrapping buffer, so notes
/// that ring past the end sound over the start, just as they will when the loop repeats.
/// </summary>
public static class SongComposer
{
    private const int StepsPerBar = 16;
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>Rhythm cells for one bar of melody: (start step, length in steps).</summary>
    private static readonly (int Step, int Length)[][] Rhythms =
    [
        [(0, 3), (3, 3), (6, 2), (8, 4), (12, 2), (14, 2)],
        [(0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4)],
        [(0, 6), (6, 2), (8, 6), (14, 2)],
        [(2, 2), (4, 2), (6, 2), (8, 3), (11, 3), (14, 2)],
        [(0, 4), (4, 4), (8, 8)],
    ];

    public static SynthesizedSound Compose(SongStyle style)
    {
        var stepSeconds = 60d / style.Tempo / 4d;
        var frames = (int)Math.Round(style.Bars * StepsPerBar * stepSeconds * SampleBuffer.Rate);
        var song = new Song(style, stepSeconds, new SampleBuffer(frames, channels: 2, wrap: true));
        for (var bar = 0; bar < style.Bars; bar++)
        {
            var chord = style.Chords[bar % style.Chords.Length];
            Pad(song, bar, chord);
            Bass(song, bar, chord);
            Drums(song, bar);
        }

        Melody(song);
        song.Buffer.Filter(25f, highPass: true);
        Master(song.Buffer);
        return song.Buffer.ToSound(style.Name, loop: true);
    }

    private static void Pad(Song song, int bar, int chord)
    {
        var gate = (float)(song.StepSeconds * StepsPerBar * 0.95);
        var envelope = new Envelope(0.25f, 0.4f, 0.7f, 0.5f);
        var tones = song.ChordNotes(chord, 4);
        for (var i = 0; i < tones.Length; i++)
        {
            var hz = Synth.MidiToHz(tones[i]);
            Synth.Note(song.Buffer, song.Time(bar, 0), gate, hz, song.Style.Pad, envelope, 0.07f, -0.5f + i * 0.5f, cutoff: 1400f);
            Synth.Note(song.Buffer, song.Time(bar, 0), gate, hz * 1.005f, song.Style.Pad, envelope, 0.05f, 0.5f - i * 0.5f, cutoff: 1200f);
        }
    }

    private static void Bass(Song song, int bar, int chord)
    {
        var root = song.ChordNotes(chord, 2)[0];
        var line = song.Style.BassLine;
        for (var step = 0; step < StepsPerBar; step++)
        {
            var note = line[step] switch
            {
                'r' => root,
                'f' => root + 7,
                'u' => root + 12,
                _ => -1,
            };
            if (note >= 0)
            {
                var gate = (float)(song.StepSeconds * 1.6);
                Synth.Note(song.Buffer, song.Time(bar, step), gate, Synth.MidiToHz(note), song.Style.Bass,
                    new Envelope(0.004f, 0.15f, 0.5f, 0.06f), 0.32f, 0f, cutoff: 900f);
            }
        }
    }

    private static void Drums(Song song, int bar)
    {
        var style = song.Style;
        for (var step = 0; step < StepsPerBar; step++)
        {
            var at = song.Time(bar, step);
            var seed = bar * StepsPerBar + step;
            if (style.Kick[step] == 'x')
            {
                DrumKit.Kick(song.Buffer, at, 0.8f);
            }

            if (style.Snare[step] == 'x')
            {
                DrumKit.Snare(song.Buffer, at, 0.45f, 1000 + seed);
            }

            if (style.Hats[step] is 'x' or 'o')
            {
                var accent = step % 4 == 0 ? 1f : 0.65f;
                DrumKit.HiHat(song.Buffer, at, 0.22f * accent, style.Hats[step] == 'o', 5000 + seed);
            }
        }
    }

    /// <summary>
    /// Four-bar phrases in the shape A B A C: a motif is a list of scale steps above the chord's
    /// root, so the same motif follows the harmony when it comes back over a different chord.
    /// </summary>
    private static void Melody(Song song)
    {
        var random = new RandomSource(song.Style.Seed);
        var motifs = new[] { Motif(random), Motif(random), Motif(random) };
        int[] shape = [0, 1, 0, 2];
        var lastBars = song.Style.Bars - 4;
        for (var bar = 0; bar < song.Style.Bars; bar++)
        {
            var quiet = bar < 4 && song.Style.Bars > 8; // the first phrase leaves room for the groove
            var motif = motifs[shape[bar % 4]];
            var chord = song.Style.Chords[bar % song.Style.Chords.Length];
            var lift = bar >= lastBars && lastBars >= 4 ? 2 : 0;
            foreach (var (step, length, degree) in motif)
            {
                var note = song.ScaleNote(chord + degree + lift, 5);
                var gate = (float)(song.StepSeconds * length * 0.85);
                var envelope = new Envelope(0.006f, song.Style.LeadDecay, 0.35f, 0.12f);
                var gain = quiet ? 0.1f : 0.17f;
                Synth.Note(song.Buffer, song.Time(bar, step), gate, Synth.MidiToHz(note), song.Style.Lead, envelope, gain, 0.15f,
                    cutoff: 3200f, vibrato: length >= 4 ? 0.004f : 0f);
            }
        }
    }

    private static (int Step, int Length, int Degree)[] Motif(RandomSource random)
    {
        var rhythm = Rhythms[random.Range(0, Rhythms.Length)];
        var motif = new (int, int, int)[rhythm.Length];
        var degree = 2 * random.Range(0, 3); // start on a chord tone
        for (var i = 0; i < rhythm.Length; i++)
        {
            var (step, length) = rhythm[i];
            if (step % 4 == 0)
            {
                degree = 2 * (int)MathF.Round(degree / 2f); // strong beats land on chord tones
            }

            motif[i] = (step, length, degree);
            degree = Math.Clamp(degree + random.Range(-2, 3), -2, 7);
        }

        return motif;
    }

    private static void Master(SampleBuffer buffer)
    {
        buffer.Normalize(1f);
        for (var f = 0; f < buffer.Frames; f++)
        {
            for (var c = 0; c < buffer.Channels; c++)
            {
                buffer.Set(f, c, Distortion.Soft(buffer.Get(f, c), 1.4f));
            }
        }

        buffer.Normalize(0.89f);
    }

    private sealed record Song(SongStyle Style, double StepSeconds, SampleBuffer Buffer)
    {
        public double Time(int bar, int step)
        {
            var swing = step % 2 == 1 ? Style.Swing * StepSeconds : 0d;
            return (bar * StepsPerBar + step) * StepSeconds + swing;
        }

        /// <summary>A scale degree (any integer) as a MIDI note in the given octave band.</summary>
        public int ScaleNote(int degree, int octave)
        {
            var scale = Style.Minor ? MinorScale : MajorScale;
            var wrapped = ((degree % 7) + 7) % 7;
            var octaves = (int)Math.Floor(degree / 7d);
            return Style.RootNote % 12 + 12 * (octave + octaves) + scale[wrapped];
        }

        /// <summary>The triad on a degree; in minor the fifth degree is major, as the dominant wants.</summary>
        public int[] ChordNotes(int degree, int octave)
        {
            var notes = new[] { ScaleNote(degree, octave), ScaleNote(degree + 2, octave), ScaleNote(degree + 4, octave) };
            if (Style.Minor && degree % 7 == 4)
            {
                notes[1] += 1;
            }

            return notes;
        }
    }
}
