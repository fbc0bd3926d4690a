using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quorvale.Tools.Simulate;

public enum ChaosEventKind { Press, Move, Release, Wait, Key, Restart }

/// <summary>One step of the chaos player's input: a press, a move or a release at a point (one
/// frame each), a key (one frame; <see cref="X"/> is the key), some frames of waiting, or the end of
/// the program as a window close ends it and a start on the same data folder. Points are whole
/// canvas units so a list replays exactly.</summary>
public readonly record struct ChaosEvent(ChaosEventKind Kind, int X, int Y, int Frames = 1)
{
    public static ChaosEvent PressKey(Quorvale.Engine.Input.Key key) => new(ChaosEventKind.Key, (int)key, 0);

    public static ChaosEvent Restart() => new(ChaosEventKind.Restart, 0, 0);

    public Quorvale.Engine.Input.Key Key => (Quorvale.Engine.Input.Key)X;

    public static ChaosEvent Press(Vector2 p) => new(ChaosEventKind.Press, Round(p.X), Round(p.Y));

    public static ChaosEvent Move(Vector2 p) => new(ChaosEventKind.Move, Round(p.X), Round(p.Y));

    public static ChaosEvent Release(Vector2 p) => new(ChaosEventKind.Release, Round(p.X), Round(p.Y));

    public static ChaosEvent Wait(int frames) => new(ChaosEventKind.Wait, 0, 0, frames);

    public Vector2 Point => new(X, Y);

    public override string ToString() => Kind switch
    {
        ChaosEventKind.Wait => string.Create(CultureInfo.InvariantCulture, $"wait {Frames}"),
        ChaosEventKind.Key => "key " + Key,
        ChaosEventKind.Restart => "restart",
        _ => string.Create(CultureInfo.InvariantCulture, $"{Kind.ToString().ToLowerInvariant()} {X},{Y}"),
    };

    /// <summary>The list as one line, the form a failure report prints.</summary>
    public static string Format(IReadOnlyList<ChaosEvent> events)
    {
        var text = new StringBuilder();
        foreach (var e in events)
        {
            if (text.Length > 0) text.Append("; ");
            text.Append(e.ToString());
        }
        return text.ToString();
    }

    /// <summary>Reads a list written by <see cref="Format"/>.</summary>
    public static List<ChaosEvent> Parse(string text)
    {
        var events = new List<ChaosEvent>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = part.Split(' ', 2);
            if (words[0] == "restart" && words.Length == 1)
            {
                events.Add(Restart());
                continue;
            }
            if (words[0] == "key" && words.Length == 2)
            {
                if (!Enum.TryParse<Quorvale.Engine.Input.Key>(words[1], out var key) || !Enum.IsDefined(key)) throw new FormatException($"'{part}' names no key");
                events.Add(PressKey(key));
                continue;
            }
            if (words[0] == "wait" && words.Length == 2)
            {
                events.Add(Wait(int.Parse(words[1], NumberStyles.None, CultureInfo.InvariantCulture)));
                continue;
            }
            var kind = words[0] switch
            {
                "press" => ChaosEventKind.Press,
                "move" => ChaosEventKind.Move,
                "release" => ChaosEventKind.Release,
                _ => throw new FormatException($"'{part}' is not a chaos event"),
            };
            var xy = words.Length == 2 ? words[1].Split(',') : [];
            if (xy.Length != 2) throw new FormatException($"'{part}' needs a point x,y");
            events.Add(new ChaosEvent(kind, int.Parse(xy[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
                int.Parse(xy[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)));
        }
        return events;
    }

    private static int Round(float v) => (int)MathF.Round(v);
}
