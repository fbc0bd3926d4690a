using Quorvale.Engine.Audio;
using Quorvale.Engine.Randomness;

namespace Quorvale.Game.Art;

/// <summary>
/// The game's sounds, synthesised on first use: short mono clips at 44.1 kHz built from sines and
/// filtered noise. Noise comes from fixed seeds, so every clip is the same on every run.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    public const string CardFlick = "cardFlick";
    public const string CardSwish = "cardSwish";
    public const string ErrorBuzz = "errorBuzz";
    public const string ColumnCompleted = "columnCompletedSound";
    public const string Swish2 = "swish2";
    public const string GameOverFanfare = "gameOverFanfare";
    public const string ButtonClick = "buttonClick";

    public static IReadOnlyList<string> Names { get; } =
        [CardFlick, CardSwish, ErrorBuzz, ColumnCompleted, Swish2, GameOverFanfare, ButtonClick];

    // Made once per process and shared by every runtime: a clip never changes once made, and
    // making them all costs more than a whole simulated game.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<SoundClip>> _made = new(StringComparer.Ordinal);

    /// <summary>Registers every clip by name; each is made when first loaded.</summary>
    public static void Register(SoundLibrary lib)
    {
        foreach (var name in Names) lib.Register(name, () => Made(name));
    }

    /// <summary>
    /// Starts making every clip on worker threads, one each, so the scenes that load them at start
    /// find them made instead of synthesising them on the frame thread (a loader that comes first
    /// waits for the same making, never repeats it).
    /// </summary>
    public static void MakeAllInBackground()
    {
        foreach (var name in Names) ThreadPool.QueueUserWorkItem(static n => _ = Made(n), name, preferLocal: false);
    }

    private static SoundClip Made(string name) => _made.GetOrAdd(name, n => new Lazy<SoundClip>(() => Make(n))).Value;

    public static SoundClip Make(string name)
    {
        var samples = name switch
        {
            CardFlick => Flick(),
            CardSwish => Swish(0.26, 900, 4200, 21),
            Swish2 => Swish(0.34, 350, 1600, 22),
            ErrorBuzz => Buzz(),
            ColumnCompleted => Chime(),
            GameOverFanfare => Fanfare(),
            ButtonClick => Click(),
            _ => throw new ArgumentException($"no sound called '{name}'", nameof(name)),
        };
        Finish(samples);
        return new SoundClip(name, samples, SampleRate);
    }

    private static float[] Flick()
    {
        var s = new float[Samples(0.09)];
        var noise = new SeededRandom(11);
        var band = new BandPass();
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var env = Math.Min(1, t / 0.0015) * Math.Exp(-t / 0.017);
            var n = band.Step(noise.Range(-1, 1), 2600, 1.1);
            var thump = Math.Sin(2 * Math.PI * 170 * t) * Math.Exp(-t / 0.018) * 0.35;
            s[i] = (float)(n * env * 2.2 + thump);
        }
        return s;
    }

    /// <summary>Air rushing past: noise through a band that sweeps up, swelling and fading.</summary>
    private static float[] Swish(double seconds, double fromHz, double toHz, int seed)
    {
        var s = new float[Samples(seconds)];
        var noise = new SeededRandom(seed);
        var band = new BandPass();
        for (var i = 0; i < s.Length; i++)
        {
            var u = (double)i / s.Length;
            var f = fromHz * Math.Pow(toHz / fromHz, u);
            var env = Math.Pow(u, 0.9) * Math.Pow(1 - u, 1.6) * 4.6;
            s[i] = (float)(band.Step(noise.Range(-1, 1), f, 0.8) * env);
        }
        return s;
    }

    /// <summary>Two low, beating, buzzy pulses.</summary>
    private static float[] Buzz()
    {
        var s = new float[Samples(0.34)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var local = t < 0.15 ? t : t - 0.19;
            if (local < 0 || local > 0.15) continue;
            var env = Math.Min(1, local / 0.006) * Math.Min(1, (0.15 - local) / 0.03);
            double v = 0;
            for (var k = 1; k <= 9; k++)
                v += (Math.Sin(2 * Math.PI * 98 * k * t) + Math.Sin(2 * Math.PI * 104 * k * t)) / k;
            s[i] = (float)(v * env);
        }
        return s;
    }

    /// <summary>A rising arpeggio of bells: each a few inharmonic partials ringing out.</summary>
    private static float[] Chime()
    {
        var s = new float[Samples(1.2)];
        double[] notes = [1046.5, 1318.5, 1568.0, 2093.0];
        (double ratio, double gain, double tau)[] partials = [(1, 1, 0.55), (2.0, 0.45, 0.3), (2.76, 0.3, 0.2), (5.4, 0.12, 0.09)];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = Samples(0.085 * n);
            for (var i = start; i < s.Length; i++)
            {
                var t = (double)(i - start) / SampleRate;
                double v = 0;
                foreach (var (ratio, gain, tau) in partials)
                    v += gain * Math.Sin(2 * Math.PI * notes[n] * ratio * t) * Math.Exp(-t / tau);
                s[i] += (float)(v * Math.Min(1, t / 0.002) * (n == notes.Length - 1 ? 1.0 : 0.8));
            }
        }
        return s;
    }

    /// <summary>A bright brassy arpeggio up to a held major chord.</summary>
    private static float[] Fanfare()
    {
        var s = new float[Samples(1.15)];
        double[] run = [392.0, 523.25, 659.25];
        for (var n = 0; n < run.Length; n++)
            Brass(s, run[n], 0.12 * n, 0.14, 0.8);
        foreach (var f in new[] { 523.25, 659.25, 783.99, 1046.5 })
            Brass(s, f, 0.36, 0.79, 0.55);
        return s;
    }

    private static void Brass(float[] s, double hz, double at, double length, double gain)
    {
        var start = Samples(at);
        var end = Math.Min(s.Length, start + Samples(length));
        for (var i = start; i < end; i++)
        {
            var t = (double)(i - start) / SampleRate;
            var env = Math.Min(1, t / 0.025) * Math.Min(1, (length - t) / 0.08);
            var vibrato = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.2);
            var bright = 0.6 + 0.4 * Math.Min(1, t / 0.05);
            double v = 0;
            for (var k = 1; k <= 6; k++)
                v += Math.Pow(bright, k - 1) / Math.Pow(k, 0.9) * Math.Sin(2 * Math.PI * hz * k * vibrato * t);
            s[i] += (float)(v * env * gain);
        }
    }

    private static float[] Click()
    {
        var s = new float[Samples(0.05)];
        var noise = new SeededRandom(31);
        var band = new BandPass();
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var tick = Math.Sin(2 * Math.PI * 1900 * t) * Math.Exp(-t / 0.005);
            var body = Math.Sin(2 * Math.PI * 620 * t) * Math.Exp(-t / 0.011) * 0.5;
            var grit = band.Step(noise.Range(-1, 1), 4000, 1.5) * Math.Exp(-t / 0.0025) * 0.8;
            s[i] = (float)(tick + body + grit);
        }
        return s;
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Peak at 0.85 and a short fade at both ends so no clip starts or stops with a click.</summary>
    private static void Finish(float[] s)
    {
        var peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        var gain = peak > 0 ? 0.85f / peak : 0f;
        var fadeIn = Math.Min(s.Length / 4, Samples(0.0005));
        var fadeOut = Math.Min(s.Length / 4, Samples(0.004));
        for (var i = 0; i < s.Length; i++)
        {
            var g = gain;
            if (i < fadeIn) g *= (float)i / fadeIn;
            var fromEnd = s.Length - 1 - i;
            if (fromEnd < fadeOut) g *= (float)fromEnd / fadeOut;
            s[i] *= g;
        }
    }

    /// <summary>A band-pass biquad whose centre can move every sample.</summary>
    private sealed class BandPass
    {
        private double _x1, _x2, _y1, _y2;

        public double Step(double x, double centreHz, double q)
        {
            var w0 = 2 * Math.PI * centreHz / SampleRate;
            var alpha = Math.Sin(w0) / (2 * q);
            var a0 = 1 + alpha;
            var y = (alpha * x - alpha * _x2 + 2 * Math.Cos(w0) * _y1 - (1 - alpha) * _y2) / a0;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
