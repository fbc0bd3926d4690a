using System.Buffers.Binary;

namespace Quorvale.Game;

/// <summary>The statistics file's record: the five lifetime totals. A new one is all zero.</summary>
public record struct PlayerStatData
{
    public const string ClassName = "PlayerStatData";
    internal static readonly string[] MemberNames = ["gamesPlayed", "gamesWon", "pilesCompleted", "totalBooks", "totalRuns"];

    /// <summary>Games finished.</summary>
    public int gamesPlayed;

    /// <summary>Games in which all eleven columns were completed.</summary>
    public int gamesWon;

    /// <summary>Columns completed, summed over all games.</summary>
    public int pilesCompleted;

    /// <summary>Books of equal rank in completed columns, summed over all games.</summary>
    public int totalBooks;

    /// <summary>Runs of one suit in completed columns, summed over all games.</summary>
    public int totalRuns;

    public PlayerStatData(int gamesPlayed, int gamesWon, int pilesCompleted, int totalBooks, int totalRuns)
    {
        this.gamesPlayed = gamesPlayed;
        this.gamesWon = gamesWon;
        this.pilesCompleted = pilesCompleted;
        this.totalBooks = totalBooks;
        this.totalRuns = totalRuns;
    }

    /// <summary>The file's bytes for this record.</summary>
    public readonly byte[] ToBytes()
    {
        Span<byte> values = stackalloc byte[20];
        BinaryPrimitives.WriteInt32LittleEndian(values, gamesPlayed);
        BinaryPrimitives.WriteInt32LittleEndian(values[4..], gamesWon);
        BinaryPrimitives.WriteInt32LittleEndian(values[8..], pilesCompleted);
        BinaryPrimitives.WriteInt32LittleEndian(values[12..], totalBooks);
        BinaryPrimitives.WriteInt32LittleEndian(values[16..], totalRuns);
        return NrbfRecord.Write(ClassName, MemberNames, NrbfRecord.PrimitiveInt32, values);
    }

    /// <summary>Reads the file's bytes; false, with the reason, when they are not one such record.</summary>
    public static bool TryParse(byte[] bytes, out PlayerStatData data, out string problem)
    {
        data = default;
        var record = NrbfRecord.TryRead(bytes, ClassName, MemberNames, NrbfRecord.PrimitiveInt32, out problem);
        if (record == null) return false;
        data = new PlayerStatData(record.GetInt32(MemberNames[0]), record.GetInt32(MemberNames[1]),
            record.GetInt32(MemberNames[2]), record.GetInt32(MemberNames[3]), record.GetInt32(MemberNames[4]));
        return true;
    }
}
