using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
namespace Quorvale.Engine.Video;

/// <summary>A clip made in code: its length and how to draw the picture at a given time.</summary>
public interface IFrameSource
{
    double Length { get; }
    float Width { get; }
    float Height { get; }
    void DrawFrame(ICanvas canvas, double time);
}

/// <summary>
/// Plays an <see cref="IFrameSource"/>: prepare (the prepared notification follows on the next
/// frame), seek, play, pause, and the current picture as a texture. Playing advances with the
/// runtime's clock; reaching the end pauses and sends the end-reached notification.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private Sprite? _texture;
    private bool _preparing;
    private long _preparedAsked;

    public IFrameSource? Source { get; set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Play position in seconds.</summary>
    public double Time { get; private set; }

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? EndReached;

    /// <summary>The current picture; its version changes whenever the play position does.</summary>
    public Sprite Texture => _texture ??= new Sprite(GameObject.Name + ".picture", Source?.Width ?? 16, Source?.Height ?? 16,
        canvas => Source?.DrawFrame(canvas, Time));

    public void Prepare()
    {
        if (Source == null || IsPrepared || _preparing) return;
        _preparing = true;
        _preparedAsked = Runtime.FrameCount;
    }

    public void Seek(double seconds)
    {
        Time = Math.Clamp(seconds, 0, Source?.Length ?? 0);
        _texture?.Invalidate();
    }

    public void Play()
    {
        if (!IsPrepared) return;
        if (Source != null && Time >= Source.Length) Seek(0);
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>The clip moves on (and its preparation ends) in the per-frame hook.</summary>
    protected internal override bool NeedsFrames => _preparing || IsPlaying;

    protected internal override void Update()
    {
        if (_preparing)
        {
            // Asked during this frame (before this update ran): the notification still waits a frame.
            if (Runtime.FrameCount <= _preparedAsked) return;
            _preparing = false;
            IsPrepared = true;
            Prepared?.Invoke(this);
            return;
        }
        if (!IsPlaying || Source == null) return;
        Seek(Time + Runtime.Clock.DeltaTime);
        if (Time >= Source.Length)
        {
            IsPlaying = false;
            EndReached?.Invoke(this);
        }
    }
}
