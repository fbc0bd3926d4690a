using System.Runtime.CompilerServices;
using System.Text;
using Quorvale.Game.Table;

namespace Quorvale.Game.Persistence;

/// <summary>
/// An unfinished game as it is kept between runs: the puzzle dealt, the table, the undo history
/// and the per-game counts. The attempt of a saved game has been reported
/// already, so a resumed game never reports it again.
/// </summary>
public sealed record SavedGame(TableModel Table, UndoHistory History, int UndoCount, int HintCount)
{
    /// <summary>The puzzle of the game: the table's own identity.</summary>
    public PuzzleIdentity Puzzle => Table.Puzzle;

    /// <summary>The draw that follows a swap was still to come when the game was kept.</summary>
    public bool DrawPending => Table.DrawPending;

    /// <summary>Kept within the first seconds of its deal, before the first card was drawn: the
    /// start's own steps (the columns laid out and searched, the first draw) are still to come.</summary>
    public bool BeforeFirstDraw =>
        !Table.HasDrawnCard && Table.Discards.Count == 0 && Table.PileCount == Table.CardCount - DealLayout.DealtCards
        && History.UndoStates.Count == 0 && History.RedoStates.Count == 0;

    /// <summary>The game's own identity, the same in its history row once it ends; 0 when the file
    /// came from before identities were kept.</summary>
    public long GameId { get; init; }

    private const uint Magic = 0x4753_5651; // "QVSG" little-endian
    private const int FormatVersion = 2;

    /// <summary>Longest history a file may hold; far beyond any game (each move draws or reorders).</summary>
    public const int MaxStates = 4096;

    // A recorded state never changes after it was recorded (undo and redo take copies), so its
    // bytes are made once: writing the game after a move then costs the new state, not the history.
    private static readonly ConditionalWeakTable<TableModel, byte[]> RecordedBytes = new();

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream(64 + 1200 * (1 + History.UndoStates.Count + History.RedoStates.Count));
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(UndoCount);
            w.Write(HintCount);
            w.Write((int)Puzzle.Kind);
            w.Write(Puzzle.Seed);
            w.Write(Puzzle.Date is DateOnly d ? d.DayNumber : -1);
            w.Write(Puzzle.Replay);
            w.Write(GameId);
            WriteTable(w, Table);
            w.Write(DrawPending);
            WriteStates(w, History.UndoStates);
            WriteStates(w, History.RedoStates);
        }
        return stream.ToArray();
    }

    /// <summary>Reads a saved game; null, with the reason, for bytes that are not a whole saved game
    /// of one deal.</summary>
    public static SavedGame? FromBytes(byte[] bytes, out string problem)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, true));
            if (r.ReadUInt32() != Magic) { problem = "not a saved game"; return null; }
            int version = r.ReadInt32();
            if (version is not (1 or FormatVersion)) { problem = $"saved-game format {version} is not known"; return null; }
            int undos = r.ReadInt32(), hints = r.ReadInt32();
            if (undos < 0 || hints < 0) { problem = "negative counts"; return null; }
            int kind = r.ReadInt32(), seed = r.ReadInt32(), day = r.ReadInt32();
            bool replay = r.ReadBoolean();
            if (!Enum.IsDefined((PuzzleKind)kind) || day < -1 || day > DateOnly.MaxValue.DayNumber) { problem = "not a puzzle"; return null; }
            var puzzle = new PuzzleIdentity((PuzzleKind)kind, seed, day < 0 ? null : DateOnly.FromDayNumber(day), replay);
            long gameId = version >= 2 ? r.ReadInt64() : 0;
            var tableBytes = ReadBytes(r, out problem);
            if (tableBytes == null) return null;
            bool drawPending = r.ReadBoolean();
            var table = ReadTable(tableBytes, puzzle, drawPending, out problem);
            if (table == null) return null;
            var undo = ReadStates(r, puzzle, out problem);
            if (undo == null) return null;
            var redo = ReadStates(r, puzzle, out problem);
            if (redo == null) return null;
            if (r.BaseStream.Position != r.BaseStream.Length) { problem = "bytes after the saved game"; return null; }
            var history = UndoHistory.From(table, undo, redo);
            if (history == null) { problem = "the history holds another deal"; return null; }
            var saved = new SavedGame(table, history, undos, hints) { GameId = gameId };
            problem = SavedGameCheck.Problem(saved) ?? "";
            return problem.Length == 0 ? saved : null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or DecoderFallbackException)
        {
            problem = "cut short or damaged: " + e.Message;
            return null;
        }
    }

    private static void WriteTable(BinaryWriter w, TableModel table) => WriteBytes(w, table.ToBytes());

    private static void WriteBytes(BinaryWriter w, byte[] bytes)
    {
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    private static void WriteStates(BinaryWriter w, IReadOnlyList<HistoryState> states)
    {
        w.Write(states.Count);
        foreach (var state in states)
        {
            WriteBytes(w, RecordedBytes.GetValue(state.Table, t => t.ToBytes()));
            w.Write(state.DrawPending);
        }
    }

    private static byte[]? ReadBytes(BinaryReader r, out string problem)
    {
        int length = r.ReadInt32();
        if (length <= 0 || length > r.BaseStream.Length - r.BaseStream.Position) { problem = $"a table of {length} bytes"; return null; }
        problem = "";
        return r.ReadBytes(length);
    }

    private static TableModel? ReadTable(byte[] bytes, PuzzleIdentity puzzle, bool drawPending, out string problem)
    {
        var table = TableModel.FromBytes(bytes, out problem, puzzle, drawPending);
        if (table == null) problem = "a table in it is damaged: " + problem;
        return table;
    }

    private static List<HistoryState>? ReadStates(BinaryReader r, PuzzleIdentity puzzle, out string problem)
    {
        int count = r.ReadInt32();
        if ((uint)count > MaxStates) { problem = $"{count} history states"; return null; }
        var states = new List<HistoryState>(count);
        for (int i = 0; i < count; i++)
        {
            var bytes = ReadBytes(r, out problem);
            if (bytes == null) return null;
            var state = ReadTable(bytes, puzzle, r.ReadBoolean(), out problem);
            if (state == null) return null;
            states.Add(new HistoryState(state));
        }
        problem = "";
        return states;
    }
}
