using Quorvale.Engine.Core;
namespace Quorvale.Engine.Audio;

/// <summary>An object's sound player. Playing goes to the host's audio device (silent without one)
/// and is always recorded in <see cref="Runtime.PlayedSounds"/>.</summary>
public sealed class AudioSource : Component
{
    public SoundClip? Clip { get; set; }

    public void Play()
    {
        if (Clip == null) return;
        Runtime.RecordSound(Clip, GameObject);
    }

    public void PlayOneShot(SoundClip clip)
    {
        Runtime.RecordSound(clip, GameObject);
    }
}
