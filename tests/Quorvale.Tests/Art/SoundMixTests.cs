using Quorvale.Engine.Audio;
using Quorvale.Game.Art;

namespace Quorvale.Tests.Art;

/// <summary>
/// The game's clips mixed as the desktop's sound card hears them: each mono clip spread to two
/// channels at raylib's centre-pan level and summed with the others, then the mixed buffer put
/// through the <see cref="MixLimiter"/> that raylib's mixed-output hook runs.
/// </summary>
public class SoundMixTests
{
    private const int Rate = 48000;

    // raylib's pan law at the centre: 0.5 * p * (3 - p^2) with p = 0.5, the same on both channels.
    private const float CentreLevel = 0.6875f;

    [Theory]
    [InlineData("three chimes at once", new[] { "columnCompletedSound", "columnCompletedSound", "columnCompletedSound" }, new[] { 0, 0, 0 })]
    [InlineData("two chimes at once", new[] { "columnCompletedSound", "columnCompletedSound" }, new[] { 0, 0 })]
    [InlineData("a flick on each of four voices", new[] { "cardFlick", "cardFlick", "cardFlick", "cardFlick" }, new[] { 0, 0, 0, 0 })]
    public void Coinciding_sounds_stay_under_full_scale(string what, string[] clips, int[] startMs)
    {
        var mix = Mix(clips, startMs);
        Assert.True(Peak(mix) > 1f, $"{what}: the fixture should go over full scale before limiting (peak {Peak(mix):0.00})");

        new MixLimiter(Rate).Process(mix, 2);

        var peak = Peak(mix);
        Assert.True(peak <= MixLimiter.Ceiling + 1e-6f, $"{what}: peak {20 * Math.Log10(peak):0.00} dBFS after limiting");
        Assert.True(peak < 1f);
    }

    [Fact]
    public void A_sound_on_its_own_keeps_its_level()
    {
        foreach (var name in SoundBank.Names)
        {
            var mix = Mix([name], [0]);
            var before = (float[])mix.Clone();
            var limiter = new MixLimiter(Rate);
            // Split as the device asks for it, in blocks of a few hundred frames.
            for (var at = 0; at < mix.Length; at += 2 * 441)
                limiter.Process(mix.AsSpan(at, Math.Min(2 * 441, mix.Length - at)), 2);
            Assert.True(Peak(before) > 0.25f, name);
            Assert.Equal(before, mix);
            Assert.Equal(1f, limiter.Gain);
        }
    }

    [Fact]
    public void The_gain_recovers_after_a_loud_moment()
    {
        var limiter = new MixLimiter(Rate);
        float[] loud = [2f, -2f];
        limiter.Process(loud, 2);
        Assert.Equal(MixLimiter.Ceiling / 2f, limiter.Gain, 4);
        Assert.Equal(MixLimiter.Ceiling, loud[0], 4);

        // A second of quiet later a normal sound is back at its own level.
        var quiet = new float[2 * Rate];
        limiter.Process(quiet, 2);
        Assert.Equal(1f, limiter.Gain);
        float[] normal = [0.5f, 0.5f];
        limiter.Process(normal, 2);
        Assert.Equal(0.5f, normal[0]);
    }

    private static float[] Mix(string[] clips, int[] startMs)
    {
        var made = clips.Select(n => Resample(SoundBank.Make(n))).ToArray();
        var frames = made.Select((c, i) => c.Length + startMs[i] * Rate / 1000).Max();
        var mix = new float[2 * frames];
        for (var i = 0; i < made.Length; i++)
        {
            var offset = startMs[i] * Rate / 1000;
            for (var f = 0; f < made[i].Length; f++)
            {
                mix[2 * (offset + f)] += made[i][f] * CentreLevel;
                mix[2 * (offset + f) + 1] += made[i][f] * CentreLevel;
            }
        }
        return mix;
    }

    // The clips are made at 44.1 kHz; the device plays at 48 kHz (linear, as raylib converts).
    private static float[] Resample(SoundClip clip)
    {
        var n = (int)((long)clip.Samples.Length * Rate / clip.SampleRate);
        var o = new float[n];
        for (var i = 0; i < n; i++)
        {
            var x = (double)i * clip.SampleRate / Rate;
            var k = (int)x;
            var next = Math.Min(k + 1, clip.Samples.Length - 1);
            o[i] = (float)(clip.Samples[k] + (clip.Samples[next] - clip.Samples[k]) * (x - k));
        }
        return o;
    }

    private static float Peak(float[] s)
    {
        var p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }
}
