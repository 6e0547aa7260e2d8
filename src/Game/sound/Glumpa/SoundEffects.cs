/*
 * Each public method renders one mono clip: it fills a float buffer sample by sample from the time
 * t, then hands it to Synth.ToClip, which fades the edges and scales the loudest sample to the
 * given peak. Levels inside a method are therefore only relative to one another. Oscillators,
 * filters and seeded noise are local structs, so no state passes between calls and repeated calls
 * give the same samples. AddMarimba and AddBell mix struck notes into a buffer and must run before
 * ToClip. GlumpaSoundClips maps resource paths to these methods.
 */
using Glumpa.Engine.Audio;

namespace Morvane.Glumpa.Sounds;

/// <summary>The game's short sounds, made in code: soft, rounded and toy-like, to match the look.</summary>
internal static class SoundEffects
{
    /// <summary>A soft pop for buttons.</summary>
    public static AudioClip Tap()
    {
        var n = Synth.Frames(0.08);
        var s = new float[n];
        var tone = new Sweep();
        var overtone = new Sweep();
        var noise = new Noise(11);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            // The pitch drops from 1500 Hz towards 900 Hz; after 12 ms it is about 1121 Hz (900 +
            // 600/e).
            var f = 900 + 600 * Math.Exp(-t / 0.012);
            var body = tone.Next(f) * Synth.Decay(t, 0.016);
            // A ratio of 2.5 needs its own oscillator: Sweep wraps its phase to 0..1, and only
            // whole multiples of a wrapped phase stay continuous.
            var ring = overtone.Next(f * 2.5) * 0.3 * Synth.Decay(t, 0.006);
            // The noise fades linearly to 0 at 3 ms, so it ends without a step.
            var click = t < 0.003 ? noise.Next() * 0.15 * (1 - t / 0.003) : 0;
            s[i] = (float)((body + ring + click) * Synth.Attack(t, 0.001));
        }
        return Synth.ToClip("Tap", s, 1, 0.7f);
    }

    /// <summary>A bubbly gulp; played higher for small things and lower for big ones.</summary>
    public static AudioClip Swallow()
    {
        const double length = 0.24;
        var n = Synth.Frames(length);
        var s = new float[n];
        var tone = new Sweep();
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            // Up quickly, then a long fall: the "bloop".
            var f = t < 0.035 ? 320 + 200 * (t / 0.035) : 180 + 340 * Math.Exp(-(t - 0.035) / 0.06);
            // A 3% wobble, 30 times a second, on a curve whose two branches meet at 520 Hz (320 +
            // 200 and 180 + 340), so the pitch does not jump at 35 ms.
            f *= 1 + 0.03 * Math.Sin(2 * Math.PI * 30 * t);
            var phaseTone = tone.Next(f);
            // Twice the phase gives the second harmonic. Phase is read after Next has advanced it,
            // which keeps both tones in step.
            var body = phaseTone + 0.25 * Math.Sin(4 * Math.PI * tone.Phase);
            // The decay settles towards 0.6 rather than 0; Release brings the sound to silence
            // over the last 70 ms.
            var env = Synth.Attack(t, 0.005) * Synth.Release(t, length, 0.07) * (0.6 + 0.4 * Synth.Decay(t, 0.08));
            s[i] = (float)(body * env);
        }
        return Synth.ToClip("Swallow", s, 1, 0.8f);
    }

    /// <summary>A springy thump for being pushed back.</summary>
    public static AudioClip KnockBack()
    {
        const double length = 0.38;
        var n = Synth.Frames(length);
        var s = new float[n];
        var thump = new Sweep();
        var boing = new Sweep();
        var noise = new Noise(23);
        var lp = new LowPass(900);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            var low = thump.Next(70 + 110 * Math.Exp(-t / 0.04)) * Synth.Decay(t, 0.08);
            var spring = boing.Next(300 * (1 + 0.15 * Math.Sin(2 * Math.PI * 14 * t))) * 0.5 * Synth.Decay(t, 0.12);
            // After 12 ms the filter is fed zeros instead of being skipped, so its stored level
            // dies away smoothly rather than cutting off.
            var hit = t < 0.012 ? lp.Next(noise.Next()) * 0.8 : lp.Next(0);
            var env = Synth.Attack(t, 0.002) * Synth.Release(t, length, 0.06);
            s[i] = (float)((low + spring + hit) * env);
        }
        return Synth.ToClip("KnockBack", s, 1, 0.85f);
    }

    /// <summary>A pop with a little sparkle after it, for swallowing another character.</summary>
    public static AudioClip Kill()
    {
        const double length = 0.62;
        var n = Synth.Frames(length);
        var s = new float[n];
        var pop = new Sweep();
        var noise = new Noise(37);
        var lp = new LowPass(2500);
        var bells = new[] { (At: 0.08, Note: 88.0), (At: 0.16, Note: 91.0), (At: 0.24, Note: 96.0) };
        // The second harmonic comes from the fundamental's Sin2; the third gets a rotor of its own
        // at three times the frequency.
        var rotors = bells.Select(b => (Fundamental: new Rotor(Synth.Midi(b.Note)), Upper: new Rotor(Synth.Midi(b.Note) * 3))).ToArray();
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            var v = pop.Next(150 + 750 * Math.Exp(-t / 0.025)) * Synth.Decay(t, 0.045);
            var burst = lp.Next(t < 0.02 ? noise.Next() : 0);
            // Min holds the fade at 0 from 30 ms on; without it the factor would turn negative and
            // grow.
            v += burst * 0.5 * (1 - Math.Min(1, t / 0.03));
            for (var b = 0; b < bells.Length; b++)
            {
                var bt = t - bells[b].At;
                // Skipping before Step leaves the rotor at phase 0, so each bell begins from a
                // zero crossing at its own start time.
                if (bt < 0) continue;
                // Rotor is a struct, so the ref is needed: Step on a copy would leave the stored
                // rotor at its first value and the bell silent.
                ref var r = ref rotors[b];
                var env = Synth.Attack(bt, 0.002) * Synth.Decay(bt, 0.12);
                v += (r.Fundamental.Sin + 0.3 * r.Fundamental.Sin2 + 0.12 * r.Upper.Sin) * 0.35 * env;
                r.Fundamental.Step();
                r.Upper.Step();
            }
            s[i] = (float)(v * Synth.Attack(t, 0.001) * Synth.Release(t, length, 0.08));
        }
        return Synth.ToClip("Kill", s, 1, 0.85f);
    }

    /// <summary>A short, soft beep for each second of the countdown.</summary>
    public static AudioClip CountdownTick()
    {
        const double length = 0.16;
        var n = Synth.Frames(length);
        var s = new float[n];
        var tone = new Rotor(880);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            var env = Synth.Attack(t, 0.003) * Synth.Decay(t, 0.05) * Synth.Release(t, length, 0.03);
            // Read before stepping, so the first sample is sin 0 = 0.
            s[i] = (float)((tone.Sin + 0.2 * tone.Sin2) * env);
            tone.Step();
        }
        return Synth.ToClip("CountdownTick", s, 1, 0.6f);
    }

    /// <summary>A bright major chord for the start of the match.</summary>
    public static AudioClip Go()
    {
        const double length = 0.55;
        var n = Synth.Frames(length);
        var s = new float[n];
        var notes = new[] { 84.0, 88.0, 91.0 };
        var voices = new Sweep[notes.Length];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            // Slides up into tune over the first 30 ms.
            var bend = t < 0.03 ? -1 + t / 0.03 : 0;
            var v = 0.0;
            for (var k = 0; k < notes.Length; k++)
            {
                // Bend is in semitones: one below the note at t = 0, half of one at 15 ms, none
                // from 30 ms.
                var f = Synth.Midi(notes[k] + bend);
                v += voices[k].Next(f) + 0.15 * Math.Sin(6 * Math.PI * voices[k].Phase);
            }
            // The decay counts from 0.15 s, so it takes over at exactly 1 from the level part
            // before it.
            var env = Synth.Attack(t, 0.005) * (t < 0.15 ? 1 : Synth.Decay(t - 0.15, 0.12)) * Synth.Release(t, length, 0.05);
            s[i] = (float)(v * env);
        }
        return Synth.ToClip("Go", s, 1, 0.75f);
    }

    /// <summary>A rising marimba arpeggio into a held chord, for winning.</summary>
    public static AudioClip Victory()
    {
        const double length = 1.9;
        var n = Synth.Frames(length);
        var s = new float[n];
        // Four rising notes, the same four together at 0.55 s with lower gains because they add
        // up, then three quiet high ones.
        var hits = new List<(double At, double Note, double Tau, double Gain)>
        {
            (0.00, 72, 0.35, 0.8), (0.12, 76, 0.35, 0.8), (0.24, 79, 0.35, 0.85), (0.36, 84, 0.45, 0.9),
            (0.55, 72, 0.7, 0.6), (0.55, 76, 0.7, 0.6), (0.55, 79, 0.7, 0.6), (0.55, 84, 0.8, 0.7),
            (0.80, 96, 0.25, 0.25), (0.92, 100, 0.25, 0.2), (1.04, 103, 0.3, 0.2),
        };
        foreach (var hit in hits) AddMarimba(s, hit.At, Synth.Midi(hit.Note), hit.Tau, hit.Gain);
        var pad = new Sweep();
        for (var i = Synth.Frames(0.55); i < n; i++)
        {
            var t = i / (double)Synth.Rate - 0.55;
            var vibrato = 1 + 0.004 * Math.Sin(2 * Math.PI * 5 * t);
            // Times here count from 0.55 s, so the release end is shortened by the same amount and
            // the pad reaches 0 at the end of the clip.
            s[i] += (float)(pad.Next(Synth.Midi(60) * vibrato) * 0.25 * Synth.SmoothAttack(t, 0.15) * Synth.Release(t, length - 0.55, 0.6));
        }
        return Synth.ToClip("Victory", s, 1, 0.85f);
    }

    /// <summary>A falling "wah wah wah waah", gentle rather than harsh, for losing.</summary>
    public static AudioClip Fail()
    {
        const double length = 1.65;
        var n = Synth.Frames(length);
        var s = new float[n];
        // Starts must ascend, as the search below relies on it; each note begins where the one
        // before ends, and the last ends at 1.65 s, the clip's length.
        var notes = new[] { (At: 0.0, Note: 67.0, Length: 0.3), (At: 0.3, Note: 66.0, Length: 0.3), (At: 0.6, Note: 65.0, Length: 0.3), (At: 0.9, Note: 64.0, Length: 0.75) };
        var osc = new Sweep();
        var lp = new LowPass(1800);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            // Searches back from the last note for the latest one already started: t = 0.7 passes
            // over the start at 0.9 and stops at 0.6, note 65.
            var k = notes.Length - 1;
            while (k > 0 && t < notes[k].At) k--;
            var note = notes[k];
            var nt = t - note.At;
            var slide = -0.3 * nt / note.Length;
            // Only the last note gets vibrato, growing over 0.2 s so the pitch does not lurch as
            // the note begins.
            var vibrato = k == notes.Length - 1 ? 0.25 * Math.Sin(2 * Math.PI * 5.5 * nt) * Math.Min(1, nt / 0.2) : 0;
            var f = Synth.Midi(note.Note + slide + vibrato);
            // One oscillator runs through all the notes, so the phase carries on unbroken when the
            // pitch changes.
            var x = osc.Next(f);
            var p = osc.Phase;
            // A soft triangle-like tone: odd harmonics falling off fast.
            var tri = x - Math.Sin(6 * Math.PI * p) / 9 + Math.Sin(10 * Math.PI * p) / 25;
            // The release ends 20 ms past the note, so the first three are still at about 0.16 of
            // their level when the next one starts its rise from 0.
            var swell = Synth.SmoothAttack(nt, 0.04) * Synth.Release(nt, note.Length + 0.02, k == notes.Length - 1 ? 0.35 : 0.08);
            s[i] = (float)(lp.Next(tri) * swell);
        }
        return Synth.ToClip("Fail", s, 1, 0.75f);
    }

    /// <summary>A quick upward sweep into two bell pings, for earning a star.</summary>
    public static AudioClip Star()
    {
        const double length = 0.72;
        var n = Synth.Frames(length);
        var s = new float[n];
        var sweep = new Sweep();
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            // The sweep's release reaches 0 at 0.12 s; the rest of the buffer stays zero until the
            // bells are added.
            if (t >= 0.12) break;
            // One octave up per 100 ms: 1200 Hz at the start, 2400 Hz at 0.1 s.
            var f = 1200 * Math.Pow(2, t / 0.1);
            s[i] += (float)(sweep.Next(f) * 0.4 * Synth.Attack(t, 0.004) * Synth.Release(t, 0.12, 0.04));
        }
        AddBell(s, 0.08, Synth.Midi(91), 0.5);
        AddBell(s, 0.17, Synth.Midi(96), 0.45);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            // Runs after the mixing, so sweep and bells share the tremolo (gain 0.92 to 1) and the
            // closing fade, which the bells need because AddBell rings to the buffer's end.
            s[i] *= (float)((1 - 0.08 * (1 + Math.Sin(2 * Math.PI * 18 * t)) / 2) * Synth.Release(t, length, 0.1));
        }
        return Synth.ToClip("Star", s, 1, 0.8f);
    }

    /// <summary>Three quick rising bells and a bright held chord, for climbing a rank.</summary>
    public static AudioClip RankUp()
    {
        const double length = 1.3;
        var n = Synth.Frames(length);
        var s = new float[n];
        AddBell(s, 0.00, Synth.Midi(84), 0.45);
        AddBell(s, 0.09, Synth.Midi(88), 0.45);
        AddBell(s, 0.18, Synth.Midi(91), 0.5);
        foreach (var note in new[] { 72.0, 79.0, 84.0, 88.0 }) AddMarimba(s, 0.3, Synth.Midi(note), 0.5, 0.5);
        var shimmer = new Sweep();
        for (var i = Synth.Frames(0.3); i < n; i++)
        {
            var t = i / (double)Synth.Rate - 0.3;
            var f = Synth.Midi(96) * (1 + 0.006 * Math.Sin(2 * Math.PI * 6 * t));
            s[i] += (float)(shimmer.Next(f) * 0.12 * Synth.SmoothAttack(t, 0.1) * Synth.Decay(t, 0.4));
        }
        // Bells, chord and shimmer are all still sounding near the end, so one release over the
        // finished mix closes them together from 1.05 s.
        for (var i = 0; i < n; i++) s[i] *= (float)Synth.Release(i / (double)Synth.Rate, length, 0.25);
        return Synth.ToClip("RankUp", s, 1, 0.85f);
    }

    /// <summary>
    /// Adds one struck note to what the buffer already holds, starting at a time in seconds that
    /// must not be negative. A start past the end adds nothing.
    /// </summary>
    private static void AddMarimba(float[] s, double at, double frequency, double tau, double gain)
    {
        var start = Synth.Frames(at);
        var fundamental = new Rotor(frequency);
        var upper = new Rotor(frequency * 3.93);
        // Stops after six time constants, where the tone is down to e^-6, about 0.25% of its
        // level, or at the buffer's end if that comes first.
        var end = Math.Min(s.Length, start + Synth.Frames(tau * 6));
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (double)Synth.Rate;
            // The overtone fades in 0.15 of the time, leaving a nearly pure tone after the strike:
            // for tau 0.35 that is about 0.05 s.
            var v = fundamental.Sin * Synth.Decay(t, tau) + 0.2 * upper.Sin * Synth.Decay(t, tau * 0.15);
            s[i] += (float)(v * gain * Synth.Attack(t, 0.003));
            fundamental.Step();
            upper.Step();
        }
    }

    /// <summary>
    /// Adds one bell note that rings to the end of the buffer, so the caller has to fade the tail
    /// itself, as Star and RankUp do.
    /// </summary>
    private static void AddBell(float[] s, double at, double frequency, double gain)
    {
        var start = Synth.Frames(at);
        // Higher partials are quieter and die sooner. The top one stays below half the sample rate
        // only for notes under about 4083 Hz (22050 / 5.4).
        var partials = new[] { (Ratio: 1.0, Tau: 0.35, Gain: 1.0), (Ratio: 2.76, Tau: 0.15, Gain: 0.45), (Ratio: 5.4, Tau: 0.08, Gain: 0.25) };
        var rotors = partials.Select(p => new Rotor(frequency * p.Ratio)).ToArray();
        for (var i = start; i < s.Length; i++)
        {
            var t = (i - start) / (double)Synth.Rate;
            var v = 0.0;
            for (var k = 0; k < partials.Length; k++)
            {
                v += rotors[k].Sin * partials[k].Gain * Synth.Decay(t, partials[k].Tau);
                // Steps the rotor inside the array; copying the struct to a local first would
                // leave the stored one unmoved.
                rotors[k].Step();
            }
            s[i] += (float)(v * gain * Synth.Attack(t, 0.002));
        }
    }
}
