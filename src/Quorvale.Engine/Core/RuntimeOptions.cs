using Quorvale.Engine.Audio;
using Quorvale.Engine.Input;
using Quorvale.Engine.Net;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Timing;
namespace Quorvale.Engine.Core;

/// <summary>How a host sets up a runtime.</summary>
public sealed class RuntimeOptions
{
    public required IClock Clock { get; init; }
    public required string DataFolder { get; init; }
    public IRenderer Renderer { get; init; } = new NullRenderer();
    public IAudioDevice Audio { get; init; } = new SilentAudioDevice();
    public IUrlOpener UrlOpener { get; init; } = new RecordingUrlOpener();
    public IClipboard Clipboard { get; init; } = new RecordingClipboard();
    public Platform Platform { get; init; } = Platform.Desktop;
    public bool Verbose { get; init; }

    /// <summary>Files kept through <see cref="Runtime.KeptFile"/> are written on a thread of their
    /// own, so no frame waits for the disk (the desktop); off, they are written at once (tests,
    /// simulations: what a frame wrote is on disk when it ends).</summary>
    public bool WriteInBackground { get; init; }

    /// <summary>Seed of the shared generator's state at start; hosts pass the time, tests a fixed value.</summary>
    public int RandomSeed { get; init; } = Environment.TickCount;

    /// <summary>Free-form settings for the game (command-line values and the like).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>Colour behind everything, seen where no scene draws.</summary>
    public Color4 Background { get; init; } = Color4.Black;
}
