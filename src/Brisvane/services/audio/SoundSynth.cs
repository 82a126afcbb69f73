namespace Brisvane.Services.Audio;

/// <summary>A mono 16-bit PCM sound made in code.</summary>
public sealed record SoundClip(string Name, short[] Samples, int SampleRate)
{
    /// <summary>Length in seconds.</summary>
    public double Duration => Samples.Length / (double)SampleRate;
}

/// <summary>
/// Renders the game's sounds into 16-bit mono PCM at 44.1 kHz. Every sound is built from enveloped
/// oscillators and filtered noise, freed of DC offset, faded in and out at its edges and normalised to its
/// own peak, so nothing clicks at the start or end. The output is the same on every run.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    private const double TwoPi = 2 * Math.PI;

    public const string Click = "Click";
    public const string Move = "Move";
    public const string FlyStar = "flystar";
    public const string Victory = "Victory";
    public const string Perfect = "Perfect";
    public const string Lift = "Lift";
    public const string Bump = "Bump";

    /// <summary>The sound names in the order <see cref="RenderAll"/> returns them.</summary>
    public static readonly IReadOnlyList<string> Names = [Click, Move, FlyStar, Victory, Perfect, Lift, Bump];

    // Harmonic mixes: a mallet for the jingles, a brass-like stack for the fanfare, a bell for the chime.
    private static readonly (double Ratio, double Amp)[] Mallet = [(1, 1), (2, 0.42), (3, 0.2), (4, 0.1), (5, 0.05)];
    private static readonly (double Ratio, double Amp)[] Brass = [(1, 1), (2, 0.55), (3, 0.38), (4, 0.24), (5, 0.15), (6, 0.09), (7, 0.05), (8, 0.03)];
    private static readonly (double Ratio, double Amp)[] Bell = [(1, 1), (2, 0.3), (3.01, 0.1), (4.17, 0.07), (5.43, 0.04)];

    private static readonly Lazy<IReadOnlyList<SoundClip>> Rendered = new(RenderInParallel);

    /// <summary>All the sounds, rendered on the first call and shared afterwards (callers must not change the samples).</summary>
    public static IReadOnlyList<SoundClip> RenderAll() => Rendered.Value;

    /// <summary>A short soft tick whose pitch drops quickly.</summary>
    public static SoundClip RenderClick()
    {
        var buf = new float[Samples(0.075)];
        Tone(buf, 0, 0.07, t => 720 + (1300 * Math.Exp(-t / 0.007)), [(1, 1), (2, 0.2)], 0.0008, 0.013, 1.0);
        var noise = new Noise(0x5EED01);
        var filter = new BandPass();
        for (var i = 0; i < Samples(0.02); i++)
        {
            var t = i / (double)SampleRate;
            var env = Attack(t, 0.0005) * Math.Exp(-t / 0.0025);
            buf[i] += (float)(0.35 * env * filter.Run(noise.Next(), 3800, 0.9));
        }

        return Finish(Click, buf, 0.55);
    }

    /// <summary>A soft slide of filtered noise that ends on a low thump.</summary>
    public static SoundClip RenderMove()
    {
        var buf = new float[Samples(0.34)];
        var noise = new Noise(0x5EED02);
        var filter = new BandPass();
        var smooth = new LowPass();
        const double swish = 0.22;
        for (var i = 0; i < Samples(swish); i++)
        {
            var t = i / (double)SampleRate;
            var u = t / swish;
            var env = Math.Pow(Math.Sin(Math.PI * u), 1.6);
            // The centre sweeps up then back down, which the ear reads as something gliding past.
            var centre = 350 + (950 * Math.Sin(Math.PI * Math.Min(1, u * 1.15)));
            buf[i] += (float)(0.8 * env * smooth.Run(filter.Run(noise.Next(), centre, 0.35), 2500));
        }

        const double thumpAt = 0.165;
        Tone(buf, thumpAt, 0.17, t => 58 + (70 * Math.Exp(-t / 0.025)), [(1, 1), (2, 0.18)], 0.002, 0.05, 1.0);
        Tone(buf, thumpAt, 0.06, _ => 240, [(1, 1)], 0.001, 0.016, 0.22);
        return Finish(Move, buf, 0.6);
    }

    /// <summary>A bright two-note chime (E6 then B6).</summary>
    public static SoundClip RenderFlyStar()
    {
        var buf = new float[Samples(0.62)];
        Tone(buf, 0, 0.36, _ => 1318.51, Bell, 0.002, 0.11, 0.8);
        Tone(buf, 0.085, 0.53, _ => 1975.53, Bell, 0.002, 0.2, 1.0);
        Tone(buf, 0.085, 0.2, _ => 3951.07, [(1, 1)], 0.001, 0.04, 0.12);
        return Finish(FlyStar, buf, 0.55);
    }

    /// <summary>A cheerful rising arpeggio (C5 E5 G5 C6) that rings out on a C major chord.</summary>
    public static SoundClip RenderVictory()
    {
        var buf = new float[Samples(1.35)];
        double[] steps = [523.25, 659.26, 783.99];
        for (var n = 0; n < steps.Length; n++)
        {
            var f = steps[n];
            Tone(buf, n * 0.11, 0.3, _ => f, Mallet, 0.004, 0.17, 0.75);
        }

        const double top = 0.33;
        Tone(buf, top, 1.0, t => 1046.5 * Vibrato(t, 5.5, 0.004, 0.25), Mallet, 0.004, 0.42, 0.9);
        Tone(buf, top, 0.98, _ => 523.25, [(1, 1), (2, 0.3)], 0.02, 0.5, 0.3);
        Tone(buf, top, 0.98, _ => 783.99, [(1, 1), (2, 0.3)], 0.02, 0.5, 0.25);
        Tone(buf, top, 0.98, _ => 261.63, [(1, 1), (2, 0.25)], 0.01, 0.45, 0.35);
        return Finish(Victory, buf, 0.7);
    }

    /// <summary>A longer, brighter fanfare (G4 C5 E5 G5 to a held C major chord) with a sparkling shimmer.</summary>
    public static SoundClip RenderPerfect()
    {
        var buf = new float[Samples(2.05)];
        double[] pickup = [392.0, 523.25, 659.26, 783.99];
        for (var n = 0; n < pickup.Length; n++)
        {
            var f = pickup[n];
            Tone(buf, n * 0.1, 0.2, _ => f, Brass, 0.008, 0.14, 1.3);
        }

        const double hold = 0.42;
        const double length = 1.55;
        double[] chord = [523.25, 659.26, 783.99, 1046.5];
        double[] gains = [0.5, 0.42, 0.42, 0.6];
        for (var n = 0; n < chord.Length; n++)
        {
            var f = chord[n];
            // Two slightly detuned voices per note give the held chord its width.
            Tone(buf, hold, length, t => f * 1.0017 * Vibrato(t, 5.2, 0.003, 0.3), Brass, 0.03, 0.9, gains[n]);
            Tone(buf, hold, length, t => f * 0.9983 * Vibrato(t, 4.7, 0.003, 0.3), Brass, 0.03, 0.9, gains[n] * 0.8);
        }

        Tone(buf, hold, length, _ => 261.63, [(1, 1), (2, 0.35), (3, 0.15)], 0.02, 0.8, 0.45);

        var rng = new Noise(0x5EED05);
        double[] sparkle = [2093.0, 2349.32, 2637.02, 3135.96, 3520.0];
        for (var k = 0; k < 16; k++)
        {
            var at = hold + 0.04 + (k * 0.075) + (0.03 * rng.Unit());
            var f = sparkle[(int)(rng.Unit() * sparkle.Length) % sparkle.Length];
            Tone(buf, at, 0.3, _ => f, Bell, 0.001, 0.07, 0.16 * (1 - (k / 24.0)));
        }

        return Finish(Perfect, buf, 0.75);
    }

    /// <summary>A light, quick pop that rises in pitch: a car picked up off the lot.</summary>
    public static SoundClip RenderLift()
    {
        var buf = new float[Samples(0.11)];
        Tone(buf, 0, 0.1, t => 330 + (420 * (1 - Math.Exp(-t / 0.02))), [(1, 1), (2, 0.25), (3, 0.08)], 0.003, 0.035, 1.0);
        var noise = new Noise(0x5EED06);
        var filter = new BandPass();
        for (var i = 0; i < Samples(0.05); i++)
        {
            var t = i / (double)SampleRate;
            var env = Attack(t, 0.002) * Math.Exp(-t / 0.012);
            buf[i] += (float)(0.25 * env * filter.Run(noise.Next(), 2200 + (6000 * t / 0.05), 0.6));
        }

        return Finish(Lift, buf, 0.45);
    }

    /// <summary>A dull knock with a short rattle: a car pushed against another.</summary>
    public static SoundClip RenderBump()
    {
        // The knock starts a few milliseconds in, so the edge fade leaves its attack whole.
        const double at = 0.004;
        var buf = new float[Samples(0.17)];
        Tone(buf, at, 0.15, t => 120 + (90 * Math.Exp(-t / 0.012)), [(1, 1), (2, 0.35), (3, 0.12)], 0.0015, 0.035, 1.0);
        Tone(buf, at + 0.004, 0.06, _ => 410, [(1, 1), (2.7, 0.3)], 0.0008, 0.012, 0.3);
        var noise = new Noise(0x5EED07);
        var filter = new BandPass();
        var first = Samples(at);
        for (var i = 0; i < Samples(0.04); i++)
        {
            var t = i / (double)SampleRate;
            var env = Attack(t, 0.0008) * Math.Exp(-t / 0.006);
            buf[first + i] += (float)(0.4 * env * filter.Run(noise.Next(), 1200, 0.8));
        }

        return Finish(Bump, buf, 0.55);
    }

    // The sounds share nothing, so start-up renders them side by side.
    private static IReadOnlyList<SoundClip> RenderInParallel()
    {
        Func<SoundClip>[] renders = [RenderClick, RenderMove, RenderFlyStar, RenderVictory, RenderPerfect, RenderLift, RenderBump];
        var clips = new SoundClip[renders.Length];
        Parallel.For(0, renders.Length, i => clips[i] = renders[i]());
        return clips;
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static double Attack(double t, double attack) =>
        t >= attack ? 1 : 0.5 - (0.5 * Math.Cos(Math.PI * t / attack));

    private static double Vibrato(double t, double rate, double depth, double onset) =>
        1 + (depth * Math.Min(1, t / onset) * Math.Sin(2 * Math.PI * rate * t));

    /// <summary>
    /// Adds one note: partials of a (possibly gliding) frequency under a raised-cosine attack, an exponential
    /// decay and a raised-cosine release over the note's last 20 ms, so the note starts and ends at zero.
    /// </summary>
    private static void Tone(float[] buf, double start, double length, Func<double, double> frequency, (double Ratio, double Amp)[] partials, double attack, double decay, double gain)
    {
        var first = Samples(start);
        var count = Math.Min(Samples(length), buf.Length - first);
        var release = Math.Min(0.02, length / 4);
        var phases = new double[partials.Length];
        var falls = new double[partials.Length];
        var fallSteps = new double[partials.Length];
        var norm = 0.0;
        for (var p = 0; p < partials.Length; p++)
        {
            norm += partials[p].Amp;
            falls[p] = partials[p].Amp;

            // Higher partials fade sooner, as they do on struck and blown instruments.
            fallSteps[p] = Math.Exp(-Math.Max(0, partials[p].Ratio - 1) * 1.5 / SampleRate);
        }

        // Whole-number partials (harmonics) come from the fundamental's phase by the Chebyshev recurrence
        // sin(k x) = 2 cos(x) sin((k - 1) x) - sin((k - 2) x), which saves a sine per partial and sample.
        var harmonic = Array.TrueForAll(partials, q => q.Ratio == Math.Floor(q.Ratio) && q.Ratio >= 1);
        var maxHarmonic = harmonic ? (int)partials.Max(q => q.Ratio) : 0;
        var byHarmonic = new int[maxHarmonic + 1];
        Array.Fill(byHarmonic, -1);
        for (var p = 0; harmonic && p < partials.Length; p++)
        {
            byHarmonic[(int)partials[p].Ratio] = p;
        }

        // Exponential decays advance by a constant factor per sample.
        var decayStep = Math.Exp(-1.0 / (decay * SampleRate));
        var decayLevel = gain / norm;
        var fundamental = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            var f = frequency(t);
            var left = length - t;
            var env = Attack(t, attack) * decayLevel * (left >= release ? 1 : 0.5 - (0.5 * Math.Cos(Math.PI * left / release)));
            var s = 0.0;
            if (harmonic)
            {
                fundamental += TwoPi * f / SampleRate;
                if (fundamental >= TwoPi)
                {
                    fundamental -= TwoPi;
                }

                var twoCos = 2 * Math.Cos(fundamental);
                double before = 0, current = Math.Sin(fundamental);
                for (var k = 1; k <= maxHarmonic && f * k < SampleRate / 2.2; k++)
                {
                    var p = byHarmonic[k];
                    if (p >= 0)
                    {
                        s += falls[p] * current;
                    }

                    (before, current) = (current, (twoCos * current) - before);
                }
            }
            else
            {
                for (var p = 0; p < partials.Length; p++)
                {
                    var pf = f * partials[p].Ratio;
                    if (pf < SampleRate / 2.2)
                    {
                        var phase = phases[p] + (TwoPi * pf / SampleRate);
                        phases[p] = phase >= TwoPi ? phase - TwoPi : phase;
                        s += falls[p] * Math.Sin(phases[p]);
                    }
                }
            }

            for (var p = 0; p < partials.Length; p++)
            {
                falls[p] *= fallSteps[p];
            }

            buf[first + i] += (float)(env * s);
            decayLevel *= decayStep;
        }
    }

    /// <summary>Removes DC, fades the outer 3 ms, scales to <paramref name="peak"/> and converts to 16-bit.</summary>
    private static SoundClip Finish(string name, float[] buf, double peak)
    {
        var mean = 0.0;
        foreach (var s in buf)
        {
            mean += s;
        }

        mean /= buf.Length;
        var edge = Samples(0.003);
        var max = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var fromEdge = Math.Min(i, buf.Length - 1 - i);
            var fade = fromEdge >= edge ? 1 : 0.5 - (0.5 * Math.Cos(Math.PI * fromEdge / edge));
            buf[i] = (float)((buf[i] - mean) * fade);
            max = Math.Max(max, Math.Abs(buf[i]));
        }

        var scale = max > 0 ? peak / max : 0;
        var pcm = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++)
        {
            pcm[i] = (short)Math.Round(Math.Clamp(buf[i] * scale, -1, 1) * short.MaxValue);
        }

        return new SoundClip(name, pcm, SampleRate);
    }

    /// <summary>Deterministic white noise (xorshift), so every run renders the same sounds.</summary>
    private sealed class Noise(uint seed)
    {
        private uint state = seed;

        public double Next() => (Unit() * 2) - 1;

        public double Unit()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue;
        }
    }

    /// <summary>A one-pole low-pass filter that takes the hiss off filtered noise.</summary>
    private sealed class LowPass
    {
        private double state;

        public double Run(double input, double cutoff)
        {
            var a = 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);
            state += a * (input - state);
            return state;
        }
    }

    /// <summary>A state-variable band-pass filter whose centre may change every sample.</summary>
    private sealed class BandPass
    {
        private double low;
        private double band;

        public double Run(double input, double centre, double damping)
        {
            var f = 2 * Math.Sin(Math.PI * Math.Min(centre, SampleRate / 6.0) / SampleRate);
            low += f * band;
            var high = input - low - (damping * band);
            band += f * high;
            return band;
        }
    }
}
