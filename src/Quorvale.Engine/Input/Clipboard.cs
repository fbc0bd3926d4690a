namespace Quorvale.Engine.Input;

/// <summary>The system clipboard, for text the player copies out of the game.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>Keeps what was copied instead of touching a clipboard (tests, tools, headless runs).</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Copied { get; } = new();

    public string? Last => Copied.Count == 0 ? null : Copied[^1];

    public void SetText(string text) => Copied.Add(text);
}
