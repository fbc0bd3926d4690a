/*
 * Checks sound and video playback on a headless host whose clock moves only by the frames a test
 * asks for, so times and frame numbers can be compared exactly. The sound tests follow a clip from
 * its registration by name through an AudioSource to the host's record and an optional device. The
 * video tests drive a VideoPlayer over a one-second source that draws nothing and only notes the
 * times it was asked for. Notifications go to a Journal with their frame number, which shows both
 * when and how often they came.
 */
using Quorvale.Engine.Audio;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Video;

namespace Quorvale.Tests.Engine;

public class SoundTests
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Played { get; } = new();
        public void Play(SoundClip clip) => Played.Add(clip.Name);
    }

    [Fact]
    public void Clips_come_by_name_made_once()
    {
        var library = new SoundLibrary();
        int made = 0;
        library.Register("flick", () =>
        {
            made++;
            return new SoundClip("flick", new float[4410]);
        });

        // The factory runs on the first Load and its clip is kept, so the second Load returns the
        // same object and the count stays at one.
        var clip = library.Load("flick");
        Assert.NotNull(clip);
        Assert.Same(clip, library.Load("flick"));
        Assert.Equal(1, made);
        // 4410 samples last 0.1 seconds, which means 44100 samples per second.
        Assert.Equal(0.1, clip!.Seconds, 6);
        Assert.Null(library.Load("missing"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Playing_is_recorded_with_clip_object_and_time_and_reaches_the_device_if_there_is_one(bool withDevice)
    {
        var device = new RecordingDevice();
        AudioSource? source = null;
        using var host = Kit.Boot(s =>
        {
            // Registered while the scene is built, so the name can be loaded once the frames have
            // run.
            s.Runtime.Sounds.Register("chime", () => new SoundClip("chime", new float[100]));
            source = s.CreateObject("column 3").AddComponent(new AudioSource());
        }, audio: withDevice ? device : null);
        host.AdvanceFrames(3);

        source!.Play(); // no clip yet: nothing
        source.Clip = host.Runtime.Sounds.Load("chime");
        source.Play();
        // Plays the clip it is given and needs no change to the source's Clip, which is still
        // "chime".
        source.PlayOneShot(new SoundClip("buzz", new float[10]));

        Assert.Equal(new[] { new PlayedSound("chime", "column 3", 3 * HeadlessHost.FrameSeconds), new PlayedSound("buzz", "column 3", 3 * HeadlessHost.FrameSeconds) },
            host.SoundsPlayed);
        // The host's record is the same with or without a device; only this list depends on one
        // being passed to Boot.
        Assert.Equal(withDevice ? new[] { "chime", "buzz" } : Array.Empty<string>(), device.Played);
    }
}

public class VideoTests
{
    private sealed class Clip : IFrameSource
    {
        public double Length => 1.0;
        public float Width => 320;
        public float Height => 180;
        public List<double> DrawnAt { get; } = new();
        public void DrawFrame(ICanvas canvas, double time) => DrawnAt.Add(time);
    }

    /// <summary>
    /// Builds the scene but runs no frame itself, so callers count frames from here. The caller
    /// also takes over disposing the host.
    /// </summary>
    private static (HeadlessHost, VideoPlayer, Clip, Journal) Player(bool prepareInStart = false)
    {
        var clip = new Clip();
        var j = new Journal();
        VideoPlayer? player = null;
        var host = Kit.Boot(s =>
        {
            // A controller ahead of the player asks for preparation in its start hook.
            s.CreateObject("controller").AddComponent(new Probe
            {
                RecordUpdates = false,
                OnStart = _ =>
                {
                    // The player is created after this component, but the hook runs only once
                    // frames start, when the captured variable has been set.
                    if (prepareInStart) player!.Prepare();
                },
            });
            player = s.CreateObject("video").AddComponent(new VideoPlayer { Source = clip });
            player.Prepared += p => j.Add("prepared f=" + p.Runtime.FrameCount);
            player.EndReached += p => j.Add("end f=" + p.Runtime.FrameCount);
        });
        return (host, player!, clip, j);
    }

    [Fact]
    public void Prepared_is_told_on_the_next_frame_even_when_asked_before_the_players_update()
    {
        var (host, player, _, j) = Player(prepareInStart: true);
        using var ownedHost = host;
        // The controller asks in frame 1 before the player's update of that same frame. The player
        // must not answer at once, so the notification carries frame 2.
        host.Frame();
        Assert.False(player.IsPrepared);
        Assert.Empty(j.Entries);
        host.Frame();
        Assert.True(player.IsPrepared);
        Assert.Equal(new[] { "prepared f=2" }, j.Entries);
        host.AdvanceFrames(3);
        player.Prepare(); // once prepared, stays so without a second notification
        host.AdvanceFrames(3);
        Assert.Single(j.Entries);
    }

    [Fact]
    public void A_playing_clip_keeps_its_frames_coming_and_a_paused_one_lets_the_host_sleep()
    {
        var (host, player, clip, _) = Player();
        using var ownedHost = host;
        host.SkipQuietFrames = true;
        host.Frame();
        player.Prepare();
        host.AdvanceFrames(5);
        player.Play();
        // At 60 frames a second, 30 frames move the clip by 0.5 seconds. They arrive although the
        // host may skip quiet frames, because a playing clip counts as activity.
        host.AdvanceIdle(30); // nothing else moves: only the clip wants these frames
        Assert.Equal(0.5, player.Time, 4);
        Assert.Null(host.QuietUntil);

        player.Pause();
        host.AdvanceFrames(Quorvale.Engine.Core.Runtime.QuietFramesBeforeSkip);
        // Infinity means that nothing is due at any time, so the host may sleep until something
        // from outside wakes it.
        Assert.Equal(double.PositiveInfinity, host.QuietUntil);
    }

    [Fact]
    public void Play_advances_with_the_clock_pause_holds_and_the_end_is_told_once()
    {
        var (host, player, clip, j) = Player();
        using var ownedHost = host;
        host.Frame();
        player.Play(); // not prepared yet: ignored
        host.Frame();
        Assert.False(player.IsPlaying);

        player.Prepare();
        host.Frame();
        Assert.Equal(new[] { "prepared f=3" }, j.Entries);
        player.Play();
        // Runs frames 4 to 33, which brings the clip to half its length.
        host.AdvanceFrames(30);
        Assert.Equal(0.5, player.Time, 4);

        player.Pause();
        host.AdvanceFrames(10);
        Assert.Equal(0.5, player.Time, 4);

        player.Play();
        // The pause used frames 34 to 43. The remaining half second takes 30 frames and ends at
        // frame 73, and the ten frames left over must not report the end again.
        host.AdvanceFrames(40);
        Assert.Equal(new[] { "prepared f=3", "end f=73" }, j.Entries);
        Assert.False(player.IsPlaying);
        Assert.Equal(1.0, player.Time, 9);

        // A null canvas will do, since the clip only records the time and never touches the
        // canvas.
        player.Texture.Draw(null!);
        Assert.Equal(1.0, clip.DrawnAt[^1], 9);
    }

    [Fact]
    public void Seek_moves_the_picture_and_changes_the_texture_version()
    {
        var (host, player, clip, _) = Player();
        using var ownedHost = host;
        var texture = player.Texture;
        Assert.Equal(320, texture.Width);
        var version = texture.Version;

        // Seeking works before the player is prepared or playing, and the new version tells users
        // of the texture that its picture has changed.
        player.Seek(0.25);
        Assert.NotEqual(version, texture.Version);
        texture.Draw(null!);
        Assert.Equal(0.25, clip.DrawnAt[^1]);

        // Positions outside the clip are brought to the nearest end: 5 becomes 1.0 and -1 becomes
        // 0.0.
        player.Seek(5);
        Assert.Equal(1.0, player.Time);
        player.Seek(-1);
        Assert.Equal(0.0, player.Time);

        player.Prepare();
        host.Frame();
        // Read again because the seeks changed it; the comparison below must show the effect of
        // one played frame alone.
        version = texture.Version;
        player.Play();
        host.Frame();
        Assert.NotEqual(version, texture.Version);
        Assert.Same(texture, player.Texture);
    }
}
