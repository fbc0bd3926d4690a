namespace Quorvale.Engine.Audio;

/// <summary>
/// Keeps the mixed output under full scale when sounds coincide. Below <see cref="Ceiling"/> the
/// samples pass untouched, so a single clip sounds as made; a frame that would go over pulls the
/// gain down at once (all channels alike, so the stereo image holds) and the gain recovers over
/// about <see cref="ReleaseSeconds"/>. Runs on the audio thread: no allocation, no locks.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>The highest level let out: about -0.9 dBFS, above the 0.85 peak every clip is made at.</summary>
    public const float Ceiling = 0.9f;

    public const float ReleaseSeconds = 0.15f;

    private readonly float _release;
    private float _gain = 1f;

    public MixLimiter(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        // One-pole recovery: after ReleaseSeconds the gain has closed about 63% of its gap to 1.
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>The gain applied to the last frame (1 when nothing was held back).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved frames in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(channels, 0);
        for (var f = 0; f + channels <= samples.Length; f += channels)
        {
            var peak = 0f;
            for (var c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[f + c]));
            var wanted = peak > Ceiling ? Ceiling / peak : 1f;
            _gain = wanted < _gain ? wanted : _gain + (wanted - _gain) * _release;
            // The last thousandth (under 0.01 dB) is let go at once, so quiet passages are left untouched.
            if (_gain >= 0.999f && wanted >= 1f) _gain = 1f;
            if (_gain == 1f) continue;
            for (var c = 0; c < channels; c++) samples[f + c] *= _gain;
        }
    }
}
