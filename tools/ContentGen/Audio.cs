/*
 * Computes short sound effects and two music loops sample by sample and saves them as mono WAV
 * files. WriteAll drives it: each effect generator returns a buffer of doubles, which Effect
 * levels, fades and hands to Write, while Music levels its own buffer and goes to Write directly.
 * Generators mostly add into their buffer, so notes may overlap and exceed 1 until Normalise
 * scales them. Noise comes from fixed seeds, which lets Write recognise unchanged output and leave
 * the file alone.
 */
namespace ContentGen;

/// <summary>Synthesised effects and looping music, written as 16-bit PCM WAV.</summary>
static class Audio
{
    /// <summary>
    /// Effects run at SR and music at half that. Pad and Pluck are tied to MusicSR, so they only
    /// suit buffers written at that rate.
    /// </summary>
    const int SR = 44100, MusicSR = 22050;
    const double TAU = Math.PI * 2;

    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        Effect(dir, "button", Button());
        Effect(dir, "diamond", Sparkle());
        Effect(dir, "like", Like());
        Effect(dir, "sliding_0", Whoosh(0.26, 900, 2600, 11));
        Effect(dir, "sliding_1", Whoosh(0.3, 2400, 800, 12));
        Effect(dir, "sliding_2", Whoosh(0.22, 1400, 1900, 13));
        Effect(dir, "no_more_pictures", Bonk());
        Effect(dir, "multiple_pages", Riffle(8, 0.05, 21));
        Effect(dir, "multiple_pages_scrolled", RiffleChime());
        Write(Path.Combine(dir, "music_0.wav"), Music(0), MusicSR);
        Write(Path.Combine(dir, "music_1.wav"), Music(1), MusicSR);
    }

    /// <summary>
    /// Changes s in place. The fade comes last and brings both ends to zero, so playback starts and
    /// stops without a click.
    /// </summary>
    static void Effect(string dir, string name, double[] s)
    {
        Normalise(s, 0.5);
        Fade(s, SR, 0.004, 0.012);
        Write(Path.Combine(dir, name + ".wav"), s, SR);
    }

    static double[] Buf(double seconds, int sr = SR) => new double[(int)(seconds * sr)];

    /// <summary>
    /// Rises linearly from 0 to 1 over attack seconds, then falls exponentially: one decay time
    /// after the peak it is at about 0.37.
    /// </summary>
    static double Env(double t, double attack, double decay) => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    static double[] Button()
    {
        var s = Buf(0.12);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SR;
            double f = 620 + 500 * Math.Exp(-t * 60);
            s[i] = Math.Sin(TAU * f * t) * Env(t, 0.002, 0.03) + 0.3 * Math.Sin(TAU * f * 2 * t) * Env(t, 0.001, 0.012);
        }
        return s;
    }

    /// <summary>
    /// Mixes one struck note into s from start seconds onward. The partials at 2.76 and 5.4 times
    /// the pitch are not harmonics and die sooner than the fundamental, which gives a metallic
    /// strike and a purer ring.
    /// </summary>
    static void Bell(double[] s, double start, double freq, double amp, double decay, int sr = SR)
    {
        int i0 = (int)(start * sr);
        for (int i = i0; i < s.Length; i++)
        {
            double t = (double)(i - i0) / sr;
            double e = Env(t, 0.003, decay);
            // Stops once the note is inaudible. The test on t is needed because the envelope is
            // also zero at the first sample, which would end the note before it began.
            if (e < 1e-4 && t > 0.01) break;
            s[i] += amp * e * (Math.Sin(TAU * freq * t) + 0.35 * Math.Sin(TAU * freq * 2.76 * t) * Math.Exp(-t * 8) + 0.15 * Math.Sin(TAU * freq * 5.4 * t) * Math.Exp(-t * 20));
        }
    }

    static double[] Sparkle()
    {
        var s = Buf(0.75);
        double[] notes = [1318.5, 1661.2, 1975.5, 2637.0];
        // Strikes begin 65 ms apart, each 0.12 quieter than the one before: 1.0, 0.88, 0.76, 0.64.
        for (int k = 0; k < notes.Length; k++) Bell(s, k * 0.065, notes[k], 1.0 - k * 0.12, 0.18);
        return s;
    }

    static double[] Like()
    {
        // Two overlapping rising notes; each has its own envelope so nothing jumps between them.
        var s = Buf(0.4);
        foreach (var (start, f, amp, decay) in new[] { (0.0, 523.25, 0.75, 0.05), (0.09, 783.99, 1.0, 0.08) })
        {
            int i0 = (int)(start * SR);
            for (int i = i0; i < s.Length; i++)
            {
                double t = (double)(i - i0) / SR;
                double vib = 1 + 0.006 * Math.Sin(TAU * 6 * t);
                s[i] += amp * Math.Sin(TAU * f * vib * t) * Env(t, 0.006, decay);
            }
        }
        return s;
    }

    /// <summary>Band-passed noise swept between two centre frequencies.</summary>
    static double[] Whoosh(double seconds, double f0, double f1, int seed)
    {
        var s = Buf(seconds);
        var rnd = new Random(seed);
        double lp1 = 0, lp2 = 0, hp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / s.Length;
            // Glides by equal ratios rather than equal steps: from 900 to 2600 Hz the midpoint is
            // about 1530 Hz, not 1750.
            double fc = f0 * Math.Pow(f1 / f0, t);
            // Smoothing factor of a one-pole low-pass with cutoff fc; it has to be recomputed for
            // each sample because fc moves.
            double a = 1 - Math.Exp(-TAU * fc / SR);
            double n = rnd.NextDouble() * 2 - 1;
            lp1 += a * (n - lp1); lp2 += a * (lp1 - lp2);
            // hp follows the slow part of the filtered noise, and subtracting it below removes the
            // low end, leaving a band.
            hp += 0.05 * (lp2 - hp);
            // Zero at both ends; the 0.7 power pulls the peak forward to about 37% of the length.
            double env = Math.Sin(Math.PI * Math.Pow(t, 0.7));
            s[i] = (lp2 - hp) * env * env;
        }
        return s;
    }

    static double[] Bonk()
    {
        var s = Buf(0.55);
        foreach (var (start, f) in new[] { (0.0, 392.0), (0.16, 293.66) })
        {
            int i0 = (int)(start * SR);
            for (int i = i0; i < s.Length; i++)
            {
                double t = (double)(i - i0) / SR;
                double ph = (f * t) % 1.0;
                // Triangle wave from the phase: 1 at phase 0, 0 at 0.25, -1 at 0.5, then back up.
                double tri = 4 * Math.Abs(ph - 0.5) - 1;
                s[i] += 0.8 * tri * Env(t, 0.004, 0.09);
            }
        }
        return s;
    }

    static double[] Riffle(int flips, double gap, int seed)
    {
        var s = Buf(flips * gap + 0.15);
        var rnd = new Random(seed);
        for (int k = 0; k < flips; k++)
        {
            // Each flip starts up to a fifth of a gap late so the rhythm is not mechanical. The
            // same generator also supplies the noise, so changing one flip's length alters the
            // flips after it.
            int i0 = (int)((k * gap + rnd.NextDouble() * gap * 0.2) * SR);
            double lp = 0;
            // Loudness swells toward the middle: with 8 flips the first gets about 0.68 and the
            // fourth about 0.99.
            double amp = 0.6 + 0.4 * Math.Sin(Math.PI * (k + 0.5) / flips);
            for (int i = i0; i < Math.Min(s.Length, i0 + (int)(0.06 * SR)); i++)
            {
                double t = (double)(i - i0) / SR;
                lp += 0.35 * (rnd.NextDouble() * 2 - 1 - lp);
                s[i] += amp * lp * Env(t, 0.003, 0.012);
            }
        }
        return s;
    }

    static double[] RiffleChime()
    {
        var r = Riffle(12, 0.045, 22);
        // Extra room lets the two bells ring on. They start 80 and 20 ms before the riffle's
        // buffer ends, so the sounds overlap.
        var s = new double[r.Length + (int)(0.45 * SR)];
        Array.Copy(r, s, r.Length);
        Bell(s, r.Length / (double)SR - 0.08, 1046.5, 0.35, 0.2);
        Bell(s, r.Length / (double)SR - 0.02, 1568.0, 0.3, 0.25);
        return s;
    }

    // ---- music ----

    /// <summary>
    /// A whole number of bars rendered into a circular buffer: notes that ring past the end wrap to the start,
    /// so the last sample leads straight into the first and the loop has no seam.
    /// </summary>
    static double[] Music(int track)
    {
        double bpm = track == 0 ? 92 : 76;
        int bars = track == 0 ? 16 : 12;
        double beat = 60 / bpm;
        // Rounded to whole samples: 16 bars at 92 bpm give 920348. This length is the loop period
        // that Add wraps on.
        int n = (int)Math.Round(bars * 4 * beat * MusicSR);
        var s = new double[n];
        // Chords as MIDI notes; one chord per bar.
        int[][] prog = track == 0
            ? [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]]
            : [[62, 65, 69], [55, 59, 62], [60, 64, 67], [57, 60, 64]];
        // One entry per beat over four bars; -1 is a rest. The bar's place in its group of four
        // picks the row, so bar 6, second beat, reads index 9.
        int[] melody0 = [67, 72, 76, 74, 72, 69, -1, 76, 77, 76, 74, 72, 74, -1, 71, -1];
        int[] melody1 = [69, 72, 74, 72, 69, -1, 67, 69, 67, 64, 62, -1, 64, 67, 69, -1];
        var rnd = new Random(500 + track);
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = prog[bar % prog.Length];
            double t0 = bar * 4 * beat;
            // Soft pad holds the chord for the bar.
            foreach (var m in chord) Pad(s, t0, 4 * beat, Hz(m), 0.05);
            // Bass on beats 1 and 3.
            Pluck(s, t0, Hz(chord[0] - 24), 0.16, 0.9, 1);
            Pluck(s, t0 + 2 * beat, Hz(chord[0] - 24), 0.12, 0.7, 1);
            // Arpeggio in eighths, music-box timbre.
            for (int k = 0; k < 8; k++)
            {
                // Cycles through the three chord notes and jumps an octave at the fifth eighth.
                // For 60, 64, 67 the pitches played are 72, 76, 79, 72, 88, 91, 84, 88.
                int m = chord[k % 3] + (k >= 4 ? 12 : 0);
                Pluck(s, t0 + k * beat / 2, Hz(m + 12), 0.045 + 0.01 * (k == 0 ? 1 : 0), 0.45, 0);
            }
            // A gentle tune on top in the second half of each eight bars.
            if (bar % 8 >= 4)
            {
                var mel = track == 0 ? melody0 : melody1;
                for (int k = 0; k < 4; k++)
                {
                    int m = mel[(bar % 4) * 4 + k];
                    if (m > 0) Pluck(s, t0 + k * beat, Hz(m), 0.07, 0.9, 2);
                }
            }
        }
        // No fade here, since one would leave a dip at the loop point.
        Normalise(s, 0.28);
        return s;
    }

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz; 12.0 keeps the division from truncating to whole
    /// octaves.
    /// </summary>
    static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Wraps any index into the buffer. The second remainder handles negative ones: with length 10,
    /// 12 lands on 2 and -1 on 9.
    /// </summary>
    static void Add(double[] s, int i, double v) => s[((i % s.Length) + s.Length) % s.Length] += v;

    static void Pad(double[] s, double start, double dur, double f, double amp)
    {
        int i0 = (int)(start * MusicSR), len = (int)((dur + 0.6) * MusicSR);
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / MusicSR;
            // Half a second up, level until dur, then 0.6 s down, which crosses into the next
            // bar's rise. This needs dur above 0.5. The next line rounds the corners of the ramp.
            double e = t < 0.5 ? t / 0.5 : t < dur ? 1 : Math.Max(0, 1 - (t - dur) / 0.6);
            e = e * e * (3 - 2 * e);
            // The slightly sharp second sine drifts against the first and makes a slow beat.
            double v = Math.Sin(TAU * f * t) + 0.5 * Math.Sin(TAU * f * 1.003 * t + 1) + 0.2 * Math.Sin(TAU * f * 2 * t);
            Add(s, i0 + i, amp * e * v);
        }
    }

    static void Pluck(double[] s, double start, double f, double amp, double decay, int timbre)
    {
        // Five decay times bring the envelope below 1%, so cutting there is barely heard. A decay
        // of 0.9 lasts 4.5 s, longer than a bar, so late notes rely on the wrap in Add.
        int i0 = (int)(start * MusicSR), len = (int)(decay * 5 * MusicSR);
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / MusicSR;
            double e = Env(t, timbre == 1 ? 0.01 : 0.004, decay);
            double v = timbre switch
            {
                1 => Math.Sin(TAU * f * t) + 0.2 * Math.Sin(TAU * f * 2 * t),
                2 => Math.Sin(TAU * f * t) + 0.25 * Math.Sin(TAU * f * 3 * t) * Math.Exp(-t * 4),
                _ => Math.Sin(TAU * f * t) + 0.3 * Math.Sin(TAU * f * 4 * t) * Math.Exp(-t * 12),
            };
            Add(s, i0 + i, amp * e * v);
        }
    }

    // ---- helpers ----

    static void Normalise(double[] s, double peak)
    {
        // A silent buffer is left as it is, avoiding division by zero; an empty one makes Max
        // throw.
        double m = s.Max(Math.Abs);
        if (m > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / m;
    }

    static void Fade(double[] s, int sr, double inSec, double outSec)
    {
        int a = (int)(inSec * sr), b = (int)(outSec * sr);
        // The bounds on s.Length let a buffer shorter than the fade pass through without an index
        // error.
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= (double)i / a;
        for (int i = 0; i < b && i < s.Length; i++) s[s.Length - 1 - i] *= (double)i / b;
    }

    static void Write(string path, double[] s, int sr)
    {
        using var ms = new MemoryStream();
        // The writer leaves the stream open, so its bytes can still be read after disposal has
        // flushed them.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, true))
        {
            int data = s.Length * 2;
            // The RIFF size counts what follows it: the 44-byte header less its first 8 bytes,
            // plus the samples.
            w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sr); w.Write(sr * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(data);
            // Clamping first keeps an overshoot from wrapping to the opposite sign in the cast.
            foreach (var v in s) w.Write((short)Math.Round(Math.Clamp(v, -1, 1) * 32767));
        }
        var bytes = ms.ToArray();
        // Identical content is not rewritten, so the file's timestamp stays put.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }
}
