namespace Quorvale.Engine.Audio;

/// <summary>A short sound made in code: mono samples in -1..1 at <see cref="SampleRate"/>.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public double Seconds => (double)Samples.Length / SampleRate;
}

/// <summary>The game's clips by name ("resources"); clips are made when first asked for.</summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, Func<SoundClip>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _made = new(StringComparer.Ordinal);

    public void Register(string name, Func<SoundClip> maker) => _makers[name] = maker;

    public SoundClip? Load(string name)
    {
        lock (_made)
        {
            if (_made.TryGetValue(name, out var clip)) return clip;
            if (!_makers.TryGetValue(name, out var maker)) return null;
            clip = maker();
            _made[name] = clip;
            return clip;
        }
    }
}

/// <summary>Plays clips on the sound card; a host without one uses <see cref="SilentAudioDevice"/>.</summary>
public interface IAudioDevice
{
    void Play(SoundClip clip);
}

public sealed class SilentAudioDevice : IAudioDevice
{
    public void Play(SoundClip clip) { }
}

/// <summary>A clip that was asked to play, on which object, at which time.</summary>
public readonly record struct PlayedSound(string Clip, string ObjectName, double Time);
