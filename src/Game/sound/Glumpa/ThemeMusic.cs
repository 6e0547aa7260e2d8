/*
 * Synthesises the looping theme as one interleaved stereo buffer from tables of chords, bass roots
 * and melody notes. Compose hands Render to the audio engine, and Render walks the progression bar
 * by bar, placing notes through Mix.Add. Mix renders a mono voice for each distinct instrument,
 * note and length, caches it, then adds it with its gain and pan, wrapping what passes the end of
 * the loop. Once the notes are in, Echo reworks the buffer in place and Synth.Finish scales it.
 * Both need the finished mix, so that order matters.
 */
using Glumpa.Engine.Audio;

namespace Morvane.Glumpa.Sounds;

/// <summary>
/// The theme: 32 bars in C major at 100 beats a minute (about 77 s), looping seamlessly. Four sections of eight
/// bars (A, B, A', C) bring in a marimba arpeggio and soft drums over a pad, a bass and a flute-like melody,
/// with a light echo. Note tails that run past the end wrap to the beginning, so the loop has no seam.
/// </summary>
internal static class ThemeMusic
{
    private const double Bpm = 100;
    /// <summary>
    /// Seconds per beat: 60 / 100 = 0.6, so a bar of four beats lasts 2.4 s.
    /// </summary>
    private const double Beat = 60 / Bpm;
    private const int BeatsPerBar = 4;

    /// <summary>
    /// MIDI notes from low to high, voiced between 59 and 69 so the pad moves by small steps from
    /// chord to chord. The arpeggio takes its tones from the first three entries, so a chord needs
    /// at least one note and works best with three.
    /// </summary>
    private static readonly Dictionary<string, int[]> Chords = new()
    {
        ["C"] = [60, 64, 67],
        ["Am"] = [60, 64, 69],
        ["F"] = [60, 65, 69],
        ["G"] = [59, 62, 67],
        ["Dm7"] = [60, 62, 65, 69],
        ["G7"] = [59, 62, 65, 67],
        ["Em"] = [59, 64, 67],
        ["Dm"] = [62, 65, 69],
        ["Fm"] = [60, 65, 68],
    };

    /// <summary>
    /// MIDI roots for the bass, which also plays 7 and 12 semitones above them. Each name used in
    /// Progression needs an entry both here and in Chords, or the lookup in Render throws.
    /// </summary>
    private static readonly Dictionary<string, int> Roots = new()
    {
        ["C"] = 48, ["Am"] = 45, ["F"] = 41, ["G"] = 43, ["Dm7"] = 50, ["G7"] = 43, ["Em"] = 40, ["Dm"] = 50, ["Fm"] = 41,
    };

    /// <summary>
    /// One chord per bar, one section per row of eight. The number of entries sets the length of
    /// the loop, and Melody must have a row for each of them because Render indexes both with the
    /// same bar number.
    /// </summary>
    private static readonly string[] Progression =
    [
        "C", "Am", "F", "G", "C", "Am", "Dm7", "G7",
        "F", "G", "Em", "Am", "F", "G", "C", "C",
        "C", "Em", "F", "G", "Am", "F", "Dm", "G",
        "F", "Fm", "C", "Am", "Dm", "G", "C", "G",
    ];

    // The melody, bar by bar: (beat in the bar, note, beats); a note of 0 is a rest.
    private static readonly (double Beat, int Note, double Length)[][] Melody =
    [
        [(0, 76, 1.5), (1.5, 74, 0.5), (2, 72, 1), (3, 67, 1)],
        [(0, 69, 1), (1, 72, 1), (2, 76, 1.5), (3.5, 74, 0.5)],
        [(0, 72, 1.5), (1.5, 69, 0.5), (2, 65, 1), (3, 69, 1)],
        [(0, 74, 1.5), (1.5, 71, 0.5), (2, 67, 2)],
        [(0, 76, 1.5), (1.5, 74, 0.5), (2, 72, 1), (3, 76, 1)],
        [(0, 79, 1), (1, 76, 1), (2, 72, 1), (3, 76, 1)],
        [(0, 77, 1.5), (1.5, 76, 0.5), (2, 74, 1), (3, 72, 1)],
        [(0, 74, 3)],
        [(0, 69, 1), (1, 72, 1), (2, 77, 2)],
        [(0, 76, 1), (1, 74, 1), (2, 71, 2)],
        [(0, 67, 1), (1, 71, 1), (2, 76, 2)],
        [(0, 74, 1), (1, 72, 1), (2, 69, 2)],
        [(0, 65, 1), (1, 69, 1), (2, 72, 1), (3, 77, 1)],
        [(0, 76, 1.5), (1.5, 77, 0.5), (2, 76, 1), (3, 74, 1)],
        [(0, 76, 2), (2, 72, 2)],
        [(2, 67, 0.5), (2.5, 69, 0.5), (3, 71, 1)],
        [(0, 72, 1), (1, 76, 1), (2, 79, 1.5), (3.5, 76, 0.5)],
        [(0, 71, 1.5), (1.5, 76, 0.5), (2, 74, 1), (3, 71, 1)],
        [(0, 72, 1.5), (1.5, 69, 0.5), (2, 69, 1), (3, 72, 1)],
        [(0, 71, 1), (1, 74, 1), (2, 79, 2)],
        [(0, 76, 1.5), (1.5, 72, 0.5), (2, 69, 1), (3, 72, 1)],
        [(0, 77, 1.5), (1.5, 76, 0.5), (2, 72, 2)],
        [(0, 74, 1), (1, 77, 1), (2, 81, 1), (3, 77, 1)],
        [(0, 79, 1.5), (1.5, 77, 0.5), (2, 74, 1), (3, 71, 1)],
        [(0, 69, 2), (2, 72, 2)],
        [(0, 68, 2), (2, 72, 2)],
        [(0, 67, 1), (1, 72, 1), (2, 76, 2)],
        [(0, 76, 1), (1, 74, 1), (2, 72, 2)],
        [(0, 74, 1.5), (1.5, 76, 0.5), (2, 77, 2)],
        [(0, 76, 1), (1, 74, 1), (2, 71, 2)],
        [(0, 72, 4)],
        [(2, 71, 1), (3, 74, 1)],
    ];

    /// <summary>
    /// 32 bars × 4 beats × 0.6 s = 76.8 s, which is 3,386,880 frames at 44,100 a second.
    /// </summary>
    public static double LengthSeconds => Progression.Length * BeatsPerBar * Beat;

    /// <summary>The theme, made on a worker thread (it takes a few hundred milliseconds); it can be played at once.</summary>
    public static AudioClip Compose() => AudioClip.CreateInBackground("Theme", 2, Synth.Rate, Synth.Frames(LengthSeconds), Render);

    public static float[] Render()
    {
        // The same expression gives Compose its clip length, so the returned array holds exactly
        // two floats for each frame announced there.
        var frames = Synth.Frames(LengthSeconds);
        var mix = new Mix(frames);
        for (var bar = 0; bar < Progression.Length; bar++)
        {
            // Integer division: bars 0–7 give 0, 8–15 give 1, 16–23 give 2 and 24–31 give 3.
            var section = bar / 8;
            var chord = Chords[Progression[bar]];
            var root = Roots[Progression[bar]];
            var barStart = bar * BeatsPerBar;

            // Pad: the chord held over the bar, fading into the next one.
            for (var k = 0; k < chord.Length; k++)
            {
                // Spreads the chord from left to right: three notes land at −0.4, 0 and 0.4. A
                // single note goes to the centre, which also avoids dividing by zero.
                var pan = chord.Length == 1 ? 0 : -0.4 + 0.8 * k / (chord.Length - 1);
                // Four-note chords play each note more softly, so their summed gain (0.34) stays
                // near that of a triad (0.3).
                mix.Add(Instrument.Pad, barStart, BeatsPerBar, chord[k], chord.Length > 3 ? 0.085 : 0.1, pan);
            }

            // Bass: long notes to begin with, then a gently moving line.
            if (section == 0)
            {
                mix.Add(Instrument.Bass, barStart, 2, root, 0.26, 0);
                mix.Add(Instrument.Bass, barStart + 2, 2, root + 7, 0.2, 0);
            }
            else
            {
                mix.Add(Instrument.Bass, barStart, 1.5, root, 0.27, 0);
                mix.Add(Instrument.Bass, barStart + 1.5, 0.5, root, 0.15, 0);
                mix.Add(Instrument.Bass, barStart + 2, 1.5, root + 7, 0.22, 0);
                mix.Add(Instrument.Bass, barStart + 3.5, 0.5, root + 12, 0.14, 0);
            }

            // Arpeggio from the second section on: chord tones an octave up, in eighths.
            if (section >= 1)
            {
                // Indexes of chord tones, where 3 stands for the lowest tone two octaves up. C
                // therefore plays 72, 76, 79, 84, 79, 76, 84, 76. The fourth note of a seventh
                // chord is left to the pad.
                int[] order = [0, 1, 2, 3, 2, 1, 3, 1];
                var level = section == 1 ? 0.07 : 0.09;
                for (var e = 0; e < 8; e++)
                {
                    var step = order[e];
                    var note = step < chord.Length && step < 3 ? chord[step] + 12 : chord[0] + 24;
                    // Notes on the beat get the full level and those between beats 65% of it,
                    // which gives the eighths their pulse.
                    mix.Add(Instrument.Marimba, barStart + e * 0.5, 0.5, note, level * (e % 2 == 0 ? 1 : 0.65), 0.35);
                }
            }

            // Soft drums in the second half.
            if (section >= 2)
            {
                // The kick has no pitch, so its note of 0 only serves as part of the cache key.
                // For the shaker below, the note seeds the noise, so its hits share one rendered
                // voice.
                mix.Add(Instrument.Kick, barStart, 0.5, 0, 0.26, 0);
                mix.Add(Instrument.Kick, barStart + 2, 0.5, 0, 0.22, 0);
                for (var e = 0; e < 4; e++) mix.Add(Instrument.Shaker, barStart + e + 0.5, 0.25, 0, 0.035, 0.5);
            }

            foreach (var (beat, note, length) in Melody[bar])
                if (note > 0) mix.Add(Instrument.Lead, barStart + beat, length, note, 0.26, -0.1);
        }
        // Three quarters of a beat is 0.45 s, so the repeats fall between the eighths. The echo
        // must come before the scaling, because it changes the peak.
        mix.Echo(delaySeconds: 0.75 * Beat, feedback: 0.3f, wet: 0.16f);
        // Scaling brings the loudest sample to 0.8, so the gains above set only the balance
        // between instruments. Fading the edges would put a dip at the loop point, where the
        // wrapped tails are meant to carry on.
        return Synth.Finish(mix.Samples, 2, 0.8f, fadeEdges: false);
    }

    private enum Instrument
    {
        Pad,
        Bass,
        Marimba,
        Lead,
        Kick,
        Shaker,
    }

    /// <summary>A stereo loop that notes are added into; each distinct note is rendered once.</summary>
    private sealed class Mix
    {
        /// <summary>
        /// Keyed by instrument, note and length in frames. Gain and pan are left out because they
        /// are applied while mixing, so loud and soft hits share a voice. The cached arrays must
        /// stay unchanged after rendering.
        /// </summary>
        private readonly Dictionary<(Instrument, int, int), float[]> rendered = new();
        private readonly int frames;

        public Mix(int frames)
        {
            this.frames = frames;
            Samples = new float[frames * 2];
        }

        /// <summary>Interleaved left and right.</summary>
        public float[] Samples { get; }

        /// <summary>
        /// Start and length are in beats, and the start must not be negative. The voice may outlast
        /// the given length by its release, and some instruments ignore the length altogether.
        /// </summary>
        public void Add(Instrument instrument, double startBeat, double lengthBeats, int note, double gain, double pan)
        {
            var length = Synth.Frames(lengthBeats * Beat);
            var key = (instrument, note, length);
            if (!rendered.TryGetValue(key, out var voice))
            {
                voice = Render(instrument, note, length / (double)Synth.Rate);
                rendered[key] = voice;
            }
            var (left, right) = Synth.Pan(pan);
            left *= (float)gain;
            right *= (float)gain;
            // The remainder keeps the start inside the loop, so at least one frame is free before
            // the end.
            var start = Synth.Frames(startBeat * Beat) % frames;
            // What runs past the end of the loop wraps to its start.
            var first = Math.Min(voice.Length, frames - start);
            // The last bar's pad starts at 74.4 s and sounds for 3.6 s, so its final 1.2 s go to
            // the start of the loop. The loop below advances by whole loop lengths, so even a
            // voice longer than the music is added in full.
            AddRange(voice.AsSpan(0, first), start, left, right);
            for (var offset = first; offset < voice.Length; offset += frames)
                AddRange(voice.AsSpan(offset, Math.Min(frames, voice.Length - offset)), 0, left, right);
        }

        private void AddRange(ReadOnlySpan<float> voice, int start, float left, float right)
        {
            // Positions count frames and each frame holds two floats, hence the doubling. The
            // caller must split at the loop's end, since a range running past it makes the slice
            // throw.
            var target = Samples.AsSpan(start * 2, voice.Length * 2);
            for (var i = 0; i < voice.Length; i++)
            {
                target[i * 2] += voice[i] * left;
                target[i * 2 + 1] += voice[i] * right;
            }
        }

        /// <summary>
        /// A ping-pong echo, darkened a little at each bounce, applied in place. The last seconds of the loop run
        /// through the delay first, so the echoes of the end sound over the start and the loop has no seam.
        /// </summary>
        public void Echo(double delaySeconds, float feedback, float wet)
        {
            // The delay must come to at least one frame, because the lines are indexed from the
            // first pass. At 0.45 s it is 19,845 frames.
            var delay = Synth.Frames(delaySeconds);
            var lineL = new float[delay];
            var lineR = new float[delay];
            var lpL = 0f;
            var lpR = 0f;
            const float darken = 0.35f;
            var at = 0;
            // Twelve delays are 5.4 s here. With a feedback of 0.3, an echo older than that has
            // shrunk to about 0.3^12, or 0.0000005, so starting from empty lines is inaudible.
            var warmUp = Math.Min(frames, delay * 12);
            for (var i = frames - warmUp; i < frames * 2; i++)
            {
                // The first stretch reads the end of the loop and the second covers the whole loop
                // from frame 0. Output is written only in the second, so the warm-up hears the end
                // while it is still dry.
                var k = i < frames ? i : i - frames;
                var dryL = Samples[k * 2];
                var dryR = Samples[k * 2 + 1];
                // Reading the slot before overwriting it below is what makes the delay exactly one
                // line long.
                var outL = lineL[at];
                var outR = lineR[at];
                // Each side is fed from the other line, so repeats swap sides. The low-pass sits
                // inside the feedback path, so each further bounce loses more treble.
                lpL += darken * (outR - lpL);
                lpR += darken * (outL - lpR);
                lineL[at] = dryL * 0.5f + lpL * feedback;
                lineR[at] = dryR * 0.5f + lpR * feedback;
                if (++at == delay) at = 0;
                if (i < frames) continue;
                Samples[k * 2] = dryL + outL * wet;
                Samples[k * 2 + 1] = dryR + outR * wet;
            }
        }

        /// <summary>
        /// Marimba, kick and shaker take no length: they ring for a fixed time however short the
        /// written note is.
        /// </summary>
        private static float[] Render(Instrument instrument, int note, double seconds) => instrument switch
        {
            Instrument.Pad => Pad(Synth.Midi(note), seconds),
            Instrument.Bass => Bass(Synth.Midi(note), seconds),
            Instrument.Marimba => Marimba(Synth.Midi(note)),
            Instrument.Lead => Lead(Synth.Midi(note), seconds),
            Instrument.Kick => Kick(),
            _ => Shaker(note),
        };

        private static float[] Pad(double frequency, double seconds)
        {
            const double attack = 0.6, release = 1.2;
            // The release is added after the written length, so a pad is still fading while the
            // next bar's pad rises over its 0.6 s attack.
            var total = seconds + release;
            var n = Synth.Frames(total);
            var s = new float[n];
            var osc = new Rotor(frequency);
            var lfo = new Rotor(0.4);
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)Synth.Rate;
                var env = Synth.SmoothAttack(t, attack) * (t < seconds ? 1 : Synth.Release(t, total, release));
                var shimmer = 1 + 0.08 * lfo.Sin;
                // The second and third harmonics come from the same rotor by identity, so both
                // oscillators are stepped once per sample, after use.
                s[i] = (float)((osc.Sin + 0.25 * osc.Sin2 + 0.06 * osc.Sin3) * env * shimmer);
                osc.Step();
                lfo.Step();
            }
            return s;
        }

        private static float[] Bass(double frequency, double seconds)
        {
            const double release = 0.08;
            var total = seconds + release;
            var n = Synth.Frames(total);
            var s = new float[n];
            var osc = new Rotor(frequency);
            var fall = new Fall(0.3);
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)Synth.Rate;
                // The level settles from 1 towards 0.7 while the note is held. Release starts
                // falling exactly at the written length, so the two parts of the envelope join
                // without a jump.
                var env = Synth.Attack(t, 0.008) * (0.7 + 0.3 * fall.Next()) * (t < seconds ? 1 : Synth.Release(t, total, release));
                s[i] = (float)((osc.Sin + 0.35 * osc.Sin2 + 0.12 * osc.Sin3) * env);
                osc.Step();
            }
            return s;
        }

        private static float[] Marimba(double frequency)
        {
            const double tau = 0.3, total = 1.0;
            var n = Synth.Frames(total);
            var s = new float[n];
            var osc = new Rotor(frequency);
            var upper = new Rotor(frequency * 4);
            var fall = new Fall(tau);
            var upperFall = new Fall(0.05);
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)Synth.Rate;
                // At 1 s the decay alone would still leave about 4% (exp(−3.3)), so the release
                // over the last 0.2 s takes it to zero and avoids a click.
                var env = Synth.Attack(t, 0.003) * fall.Next() * Synth.Release(t, total, 0.2);
                // The partial two octaves up dies away much faster than the fundamental, leaving a
                // bright strike followed by a plain tone.
                s[i] = (float)((osc.Sin + 0.25 * upper.Sin * upperFall.Next()) * env);
                osc.Step();
                upper.Step();
            }
            return s;
        }

        private static float[] Lead(double frequency, double seconds)
        {
            const double release = 0.15;
            var total = seconds + release;
            var n = Synth.Frames(total);
            var s = new float[n];
            var osc = new Sweep();
            var lfo = new Rotor(5.2);
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)Synth.Rate;
                // Vibrato only on held notes, growing in after a moment.
                var depth = 0.004 * Math.Clamp((t - 0.2) / 0.3, 0, 1);
                // The pitch varies from sample to sample, which a Rotor with its fixed step cannot
                // do. At full depth it swings by 0.4%, about 7 cents either way.
                var (x, c) = osc.NextWithCos(frequency * (1 + depth * lfo.Sin));
                lfo.Step();
                // Adds the second and third harmonics from the sine and cosine: sin 2x = 2·x·c and
                // sin 3x = x(3 − 4x²), where x is already the sine.
                var tone = x + 0.18 * (2 * x * c) + 0.08 * (x * (3 - 4 * x * x));
                var env = Synth.SmoothAttack(t, 0.025) * (t < seconds ? 1 : Synth.Release(t, total, release));
                s[i] = (float)(tone * env);
            }
            return s;
        }

        private static float[] Kick()
        {
            const double total = 0.3;
            var n = Synth.Frames(total);
            var s = new float[n];
            var osc = new Sweep();
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)Synth.Rate;
                // The pitch drops from 120 Hz towards 45 Hz, passing about 73 Hz after 0.03 s,
                // which gives the thump.
                var f = 45 + 75 * Math.Exp(-t / 0.03);
                s[i] = (float)(osc.Next(f) * Synth.Attack(t, 0.002) * Synth.Decay(t, 0.12) * Synth.Release(t, total, 0.05));
            }
            return s;
        }

        private static float[] Shaker(int seed)
        {
            const double total = 0.08;
            var n = Synth.Frames(total);
            var s = new float[n];
            // A fixed seed makes the noise the same on each render.
            var noise = new Noise((uint)(seed + 101));
            var previous = 0.0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)Synth.Rate;
                var x = noise.Next();
                // Differencing keeps only the hiss.
                var hiss = x - previous;
                previous = x;
                s[i] = (float)(hiss * Synth.Attack(t, 0.002) * Synth.Decay(t, 0.025) * Synth.Release(t, total, 0.02));
            }
            return s;
        }
    }
}
