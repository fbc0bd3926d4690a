using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop.Audio;

/// <summary>
/// Plays clips on the sound card through raylib. Each clip becomes a raylib sound the first time
/// it plays, with a few voices so quick repeats (a run of card flicks) overlap instead of cutting
/// each other off.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private const int VoicesPerClip = 4;
    private readonly Dictionary<SoundClip, Voices> sounds = new(ReferenceEqualityComparer.Instance);

    private RaylibAudio() { }

    /// <summary>Opens the sound card; without one, the silent device (the game still runs).</summary>
    public static IAudioDevice Open(Action<string>? log = null)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                log?.Invoke("audio: device ready");
                return new RaylibAudio();
            }
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log?.Invoke("audio: " + e.Message);
        }
        log?.Invoke("audio: no device, sound is silent");
        return new SilentAudioDevice();
    }

    public void Play(SoundClip clip)
    {
        if (clip.Samples.Length == 0) return;
        if (!sounds.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            sounds.Add(clip, voices);
        }
        voices.Play();
    }

    private static Voices Load(SoundClip clip)
    {
        Sound sound;
        fixed (float* data = clip.Samples)
        {
            // 32-bit samples are floats to raylib; the sound keeps its own converted copy.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Voices(sound);
        for (int i = 1; i < VoicesPerClip; i++) voices.Add(Raylib.LoadSoundAlias(sound));
        return voices;
    }

    public void Dispose()
    {
        foreach (var (_, v) in sounds) v.Unload();
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voices
    {
        private readonly Sound source;
        private readonly List<Sound> aliases = new();
        private int next;

        public Voices(Sound source) => this.source = source;

        public void Add(Sound alias) => aliases.Add(alias);

        public void Play()
        {
            if (!Raylib.IsSoundPlaying(source))
            {
                Raylib.PlaySound(source);
                return;
            }
            foreach (var a in aliases)
            {
                if (Raylib.IsSoundPlaying(a)) continue;
                Raylib.PlaySound(a);
                return;
            }
            // Every voice busy: restart the oldest-started one in turn.
            if (aliases.Count == 0) Raylib.PlaySound(source);
            else Raylib.PlaySound(aliases[next++ % aliases.Count]);
        }

        public void Unload()
        {
            foreach (var a in aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(source);
        }
    }
}
