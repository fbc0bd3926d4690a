using System.Collections.Concurrent;
using Quorvale.Engine.Core;

namespace Quorvale.Game.Persistence;

/// <summary>
/// The history as the frame thread reads it. Another program holding the file makes SQLite wait
/// (seconds, at its busy time-out), so the read runs on a worker and a frame waits for it only a
/// moment: a read that is not over by then gives the games last read from that folder, and the
/// read goes on in the background for the next frame that asks.
/// </summary>
public static class FrameHistory
{
    /// <summary>How long a frame waits for the history before it takes the games last read.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromMilliseconds(100);

    /// <summary>For a screen that shows the history while another program holds it.</summary>
    public const string BusyNote = "History is in use by another program. It shows the games read before.";

    private readonly record struct Result(DataFileState State, FinishedGame[] Games, string Problem);

    private sealed class Folder
    {
        public Task<Result>? Reading;
        public Result Last = new(DataFileState.Missing, [], "");
    }

    private static readonly ConcurrentDictionary<string, Folder> Folders = new();

    /// <summary>As <see cref="GameHistory.ReadFile"/>, waiting at most <see cref="Wait"/> where the
    /// runtime writes in the background (<see cref="Runtime.WritesInBackground"/>), else until it is read.</summary>
    /// <param name="busy">True when the read was not over in time: the games are the last read ones
    /// (none before the first read of this folder) and the state is theirs.</param>
    public static DataFileState ReadFile(Runtime rt, List<FinishedGame> into, out string problem, out bool busy)
    {
        string dataFolder = rt.DataFolder;
        var folder = Folders.GetOrAdd(dataFolder, _ => new Folder());
        Task<Result> reading;
        lock (folder)
        {
            // A read still under way is joined; one that is over is older than what was asked for.
            if (folder.Reading is { IsCompleted: true } over) folder.Last = over.Result;
            if (folder.Reading is not { IsCompleted: false }) folder.Reading = Task.Run(() => Read(dataFolder));
            reading = folder.Reading;
        }
        busy = !reading.Wait(rt.WritesInBackground ? Wait : Timeout.InfiniteTimeSpan);
        Result result;
        lock (folder)
        {
            if (!busy)
            {
                folder.Last = reading.Result;
                if (folder.Reading == reading) folder.Reading = null;
            }
            result = folder.Last;
        }
        into.Clear();
        into.AddRange(result.Games);
        problem = busy ? "is held by another program" : result.Problem;
        return result.State;
    }

    private static Result Read(string dataFolder)
    {
        var games = new List<FinishedGame>();
        var state = GameHistory.ReadFile(dataFolder, games, out var problem);
        return new Result(state, games.ToArray(), problem);
    }
}
