using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvale.Engine.Audio;
using Raylib_cs;

namespace Quorvale.Desktop.Audio;

/// <summary>
/// Plays clips on the sound card through raylib. Each clip becomes a raylib sound the first time
/// it plays, with a few voices so quick repeats (a run of card flicks) overlap instead of cutting
/// each other off. Raylib sums the voices with no headroom, so the mixed output goes through a
/// <see cref="MixLimiter"/> before it reaches the device.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private const int VoicesPerClip = 4;
    // Raylib mixes in 32-bit floats, two channels, at the device's own rate (48 kHz on the usual
    // cards; another rate only stretches the limiter's recovery a little).
    private const int MixChannels = 2;
    private const int MixSampleRate = 48000;
    private static readonly MixLimiter Limiter = new(MixSampleRate);
    private readonly Dictionary<SoundClip, Voices> _sounds = new(ReferenceEqualityComparer.Instance);

    private RaylibAudio() { }

    /// <summary>Opens the sound card; without one, the silent device (the game still runs).</summary>
    /// <param name="quiet">Keeps the sound system's own complaints (a machine without a sound card) off the console.</param>
    public static IAudioDevice Open(Action<string>? log = null, bool quiet = true)
    {
        try
        {
            if (quiet)
            {
                SilenceAlsa();
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            }
            Raylib.InitAudioDevice();
            if (quiet) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady())
            {
                log?.Invoke("audio: device ready");
                Raylib.AttachAudioMixedProcessor(&LimitMix);
                return new RaylibAudio();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log?.Invoke("audio: " + e.Message);
        }
        log?.Invoke("audio: no device, sound is silent");
        return new SilentAudioDevice();
    }

    /// <summary>ALSA prints every failed probe to the console; give it a handler that drops them.</summary>
    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // The handler is variadic in C; ignoring the variable part is safe with the C calling convention.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void LimitMix(void* buffer, uint frames) =>
        Limiter.Process(new Span<float>(buffer, (int)frames * MixChannels), MixChannels);

    public void Play(SoundClip clip)
    {
        if (clip.Samples.Length == 0) return;
        if (!_sounds.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            _sounds.Add(clip, voices);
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
        foreach (var (_, v) in _sounds) v.Unload();
        _sounds.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
    }

    private sealed class Voices
    {
        private readonly Sound _source;
        private readonly List<Sound> _aliases = new();
        private int _next;

        public Voices(Sound source) => this._source = source;

        public void Add(Sound alias) => _aliases.Add(alias);

        public void Play()
        {
            if (!Raylib.IsSoundPlaying(_source))
            {
                Raylib.PlaySound(_source);
                return;
            }
            foreach (var a in _aliases)
            {
                if (Raylib.IsSoundPlaying(a)) continue;
                Raylib.PlaySound(a);
                return;
            }
            // Every voice busy: restart the oldest-started one in turn.
            if (_aliases.Count == 0) Raylib.PlaySound(_source);
            else Raylib.PlaySound(_aliases[_next++ % _aliases.Count]);
        }

        public void Unload()
        {
            foreach (var a in _aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(_source);
        }
    }
}
