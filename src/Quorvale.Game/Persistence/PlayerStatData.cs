using System.Buffers.Binary;

namespace Quorvale.Game.Persistence;

/// <summary>The statistics file's record: the five lifetime totals. A new one is all zero.</summary>
public record struct PlayerStatData
{
    public const string ClassName = "PlayerStatData";
    internal static readonly string[] MemberNames = ["gamesPlayed", "gamesWon", "pilesCompleted", "totalBooks", "totalRuns"];

    /// <summary>Games finished.</summary>
    public int GamesPlayed { get; set; }

    /// <summary>Games in which all eleven columns were completed.</summary>
    public int GamesWon { get; set; }

    /// <summary>Columns completed, summed over all games.</summary>
    public int ColumnsCompleted { get; set; }

    /// <summary>Books of equal rank in completed columns, summed over all games.</summary>
    public int TotalSets { get; set; }

    /// <summary>Runs of one suit in completed columns, summed over all games.</summary>
    public int TotalRuns { get; set; }

    public PlayerStatData(int gamesPlayed, int gamesWon, int pilesCompleted, int totalSets, int totalRuns)
    {
        this.GamesPlayed = gamesPlayed;
        this.GamesWon = gamesWon;
        this.ColumnsCompleted = pilesCompleted;
        this.TotalSets = totalSets;
        this.TotalRuns = totalRuns;
    }

    /// <summary>The file's bytes for this record.</summary>
    public readonly byte[] ToBytes()
    {
        Span<byte> values = stackalloc byte[20];
        BinaryPrimitives.WriteInt32LittleEndian(values, GamesPlayed);
        BinaryPrimitives.WriteInt32LittleEndian(values[4..], GamesWon);
        BinaryPrimitives.WriteInt32LittleEndian(values[8..], ColumnsCompleted);
        BinaryPrimitives.WriteInt32LittleEndian(values[12..], TotalSets);
        BinaryPrimitives.WriteInt32LittleEndian(values[16..], TotalRuns);
        return NrbfRecord.Write(ClassName, MemberNames, NrbfRecord.PrimitiveInt32, values);
    }

    /// <summary>Reads the file's bytes; false, with the reason, when they are not one such record.</summary>
    public static bool TryParse(byte[] bytes, out PlayerStatData data, out string problem)
    {
        data = default;
        var values = NrbfRecord.TryRead(bytes, ClassName, MemberNames, NrbfRecord.PrimitiveInt32, out problem);
        if (values == null) return false;
        data = new PlayerStatData(BinaryPrimitives.ReadInt32LittleEndian(values), BinaryPrimitives.ReadInt32LittleEndian(values.AsSpan(4)),
            BinaryPrimitives.ReadInt32LittleEndian(values.AsSpan(8)), BinaryPrimitives.ReadInt32LittleEndian(values.AsSpan(12)),
            BinaryPrimitives.ReadInt32LittleEndian(values.AsSpan(16)));
        return true;
    }

    /// <summary>Why these totals cannot be a player's (null when they can): no total is negative,
    /// no more games won than played, at most eleven columns a game and all eleven in every game
    /// won. (Books have no such bound: the search counts every book it tries.)</summary>
    public readonly string? Implausible()
    {
        if (GamesPlayed < 0 || GamesWon < 0 || ColumnsCompleted < 0 || TotalSets < 0 || TotalRuns < 0) return "a negative total";
        if (GamesWon > GamesPlayed) return $"{GamesWon} games won of {GamesPlayed} played";
        if (ColumnsCompleted > (long)FinishedGame.Columns * GamesPlayed) return $"{ColumnsCompleted} columns completed in {GamesPlayed} games";
        if ((long)FinishedGame.Columns * GamesWon > ColumnsCompleted) return $"{GamesWon} games won with only {ColumnsCompleted} columns completed";
        return null;
    }
}
