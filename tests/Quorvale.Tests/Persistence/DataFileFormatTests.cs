/*
 * Builds the expected statistics and settings files as hex strings and holds the production writer
 * and parser to them. A file is put together as Header, Library, a class header from ClassHeader,
 * the member values and MessageEnd, in that order. The exact tests compare in both directions,
 * while the others change one piece, such as the library name or the member types, and check
 * whether TryParse accepts the result. Integers are written little-endian, so their hex digits
 * appear with the lowest byte first.
 */
using System.Globalization;
using System.Text;
using Quorvale.Game.Persistence;

namespace Quorvale.Tests.Persistence;

/// <summary>The two files byte for byte. The expected bytes are spelled out from the published
/// record layout here, not taken from the writer.</summary>
public class DataFileFormatTests
{
    // Serialization header: record 0x00, root id 1, header id -1, version 1.0.
    private const string Header = "00" + "01000000" + "FFFFFFFF" + "01000000" + "00000000";

    // Library record: 0x0C, library id 2, "Quorvale" (8 bytes).
    private static readonly string Library = "0C" + "02000000" + LengthPrefixed("Quorvale");

    /// <summary>
    /// Exactly one of these closes a file: the rejected cases include a file without it and one
    /// with a byte after it.
    /// </summary>
    private const string MessageEnd = "0B";

    /// <summary>
    /// Encodes the length as a single byte, which holds only below 128; "Quorvale" becomes 08
    /// 51756F7276616C65. Longer or non-ASCII names need LengthPrefixedBytes.
    /// </summary>
    private static string LengthPrefixed(string ascii)
    {
        Assert.True(ascii.Length < 128);
        return ascii.Length.ToString("X2", CultureInfo.InvariantCulture) + Convert.ToHexString(Encoding.ASCII.GetBytes(ascii));
    }

    /// <summary>
    /// The object id 1 matches the root id in Header, and the closing 2 matches the id in Library.
    /// The member count is a four-byte integer of which only the low byte is filled, so five
    /// members give 05000000.
    /// </summary>
    private static string ClassHeader(string className, string[] members, string primitiveType) =>
        "05" + "01000000" + LengthPrefixed(className) + members.Length.ToString("X2", CultureInfo.InvariantCulture) + "000000"
        + string.Concat(members.Select(LengthPrefixed))
        + string.Concat(members.Select(_ => "00"))          // binary type: primitive
        + string.Concat(members.Select(_ => primitiveType)) // primitive type
        + "02000000";                                       // library id

    private static readonly string StatsClass = ClassHeader("PlayerStatData",
        ["gamesPlayed", "gamesWon", "pilesCompleted", "totalBooks", "totalRuns"], "08");

    private static readonly string SettingsClass = ClassHeader("SettingsData",
        ["soundActive", "enlargedCardFaceActive", "autoFlipActive"], "01");

    [Fact]
    public void Statistics_file_with_known_numbers_is_byte_exact()
    {
        // The last two values show byte order and sign: 0x12345678 is stored as 78563412, and -2
        // in two's complement as FEFFFFFF.
        var data = new PlayerStatData(3, 1, 15, 0x12345678, -2);
        var expected = Header + Library + StatsClass
            + "03000000" + "01000000" + "0F000000" + "78563412" + "FEFFFFFF"
            + MessageEnd;

        Assert.Equal(expected, Convert.ToHexString(data.ToBytes()));
        Assert.True(PlayerStatData.TryParse(Convert.FromHexString(expected), out var back, out var problem), problem);
        Assert.Equal(data, back);
    }

    [Theory]
    [InlineData(false, false, false, "000000")]
    [InlineData(true, false, true, "010001")]
    [InlineData(true, true, true, "010101")]
    public void Settings_file_is_byte_exact_and_reads_back(bool sound, bool jokers, bool flip, string memberBytes)
    {
        // The parameters fill soundActive, enlargedCardFaceActive and autoFlipActive in that
        // order, one byte each.
        var data = new SettingsData(sound, jokers, flip);
        var expected = Header + Library + SettingsClass + memberBytes + MessageEnd;

        Assert.Equal(expected, Convert.ToHexString(data.ToBytes()));
        Assert.True(SettingsData.TryParse(Convert.FromHexString(expected), out var back, out var problem), problem);
        Assert.Equal(data, back);
    }

    [Fact]
    public void New_records_are_all_zero_and_all_off()
    {
        Assert.Equal(new PlayerStatData(0, 0, 0, 0, 0), new PlayerStatData());
        Assert.Equal(new SettingsData(false, false, false), new SettingsData());
    }

    /// <summary>
    /// Values are fixed-width, so the length depends on the class alone. DamagedFileTests relies on
    /// this when it checks lengths and finds type bytes by counting from the end.
    /// </summary>
    [Fact]
    public void Every_record_of_one_type_has_the_same_length()
    {
        Assert.Equal(new PlayerStatData().ToBytes().Length, new PlayerStatData(int.MinValue, int.MaxValue, -1, 7, 11).ToBytes().Length);
        Assert.Equal(new SettingsData().ToBytes().Length, new SettingsData(true, true, true).ToBytes().Length);
    }

    /// <summary>A length-prefixed string of any UTF-8 bytes: the length in seven-bit groups.</summary>
    private static string LengthPrefixedBytes(byte[] utf8)
    {
        var prefix = new List<byte>();
        uint n = (uint)utf8.Length;
        // Emits the low seven bits first, with the top bit set while more groups follow. A length
        // of 300 gives AC, then 300 >> 7 = 2 gives 02; a length of zero skips the loop and gives
        // 00.
        for (; n >= 0x80; n >>= 7) prefix.Add((byte)(n | 0x80));
        prefix.Add((byte)n);
        return Convert.ToHexString([.. prefix]) + Convert.ToHexString(utf8);
    }

    /// <summary>
    /// Everything but the library name is a valid record with the values 5, 0, 30, 4 and 9, so a
    /// failure can only come from the name.
    /// </summary>
    private static byte[] StatsWithLibrary(string libraryHex) => Convert.FromHexString(Header + "0C" + "02000000" + libraryHex + StatsClass
        + "05000000" + "00000000" + "1E000000" + "04000000" + "09000000" + MessageEnd);

    /// <summary>
    /// The name is read past, not checked against "Quorvale". The accented row and the emoji check
    /// that the prefix counts bytes, not characters.
    /// </summary>
    [Theory]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("")]
    [InlineData(",")]
    [InlineData("=")]
    [InlineData("a=b, c=d,,")]
    [InlineData("   ")]
    [InlineData("Bibliothèque «ünï» 😀")]
    [InlineData("long")]
    public void A_file_from_another_writer_reads_whatever_its_library_name(string name)
    {
        // Attribute arguments must be constants, so "long" is a marker swapped here for the real
        // name.
        if (name == "long") name = new string('L', 300); // a two-byte length prefix
        var bytes = StatsWithLibrary(LengthPrefixedBytes(Encoding.UTF8.GetBytes(name)));

        Assert.True(PlayerStatData.TryParse(bytes, out var data, out var problem), problem);
        Assert.Equal(new PlayerStatData(5, 0, 30, 4, 9), data);
    }

    /// <summary>
    /// The last row claims 127 bytes, but only 117 follow the prefix: the 41, 95 of class header,
    /// 20 of values and the end mark. Making the class header or the values longer could let that
    /// name fit and so change what the row tests.
    /// </summary>
    [Theory]
    [InlineData("01" + "FF", "not a length-prefixed UTF-8 string")]           // not UTF-8
    [InlineData("02" + "C328", "not a length-prefixed UTF-8 string")]         // a broken two-byte sequence
    [InlineData("8080808080" + "00", "not a length-prefixed UTF-8 string")]   // a six-byte length
    [InlineData("FFFFFFFF0F", "not a length-prefixed UTF-8 string")]          // longer than any file
    [InlineData("7F" + "41", "not a length-prefixed UTF-8 string")]           // runs past the end
    public void A_library_name_the_format_does_not_allow_is_damaged(string libraryHex, string expected)
    {
        Assert.False(PlayerStatData.TryParse(StatsWithLibrary(libraryHex), out _, out var problem));
        Assert.Contains(expected, problem);
    }

    /// <summary>
    /// Pairs a description, shown when the assertion fails, with a file in hex. Several rows are
    /// consistent in themselves and differ only in class, member type, count or order, so the
    /// reader must compare the class layout with its own and not merely decode it.
    /// </summary>
    public static TheoryData<string, string> NotOneRecordOfItsClass() => new()
    {
        { "a settings record read as statistics", Header + Library + SettingsClass + "010101" + MessageEnd },
        { "members typed as objects holding boxed Int32s", Header + Library
            + "05" + "01000000" + LengthPrefixed("PlayerStatData") + "05000000"
            + string.Concat(new[] { "gamesPlayed", "gamesWon", "pilesCompleted", "totalBooks", "totalRuns" }.Select(LengthPrefixed))
            + "0202020202" + "02000000"
            + "0808" + "01000000" + "0808" + "01000000" + "0808" + "01000000" + "0808" + "01000000" + "0808" + "01000000" + MessageEnd },
        { "Int64 members", Header + Library + ClassHeader("PlayerStatData",
            ["gamesPlayed", "gamesWon", "pilesCompleted", "totalBooks", "totalRuns"], "09")
            + string.Concat(Enumerable.Repeat("0100000000000000", 5)) + MessageEnd },
        { "four members", Header + Library + ClassHeader("PlayerStatData",
            ["gamesPlayed", "gamesWon", "pilesCompleted", "totalBooks"], "08") + "01000000010000000100000001000000" + MessageEnd },
        { "members in another order", Header + Library + ClassHeader("PlayerStatData",
            ["gamesWon", "gamesPlayed", "pilesCompleted", "totalBooks", "totalRuns"], "08")
            + string.Concat(Enumerable.Repeat("01000000", 5)) + MessageEnd },
        { "bytes after the message end", Header + Library + StatsClass + string.Concat(Enumerable.Repeat("01000000", 5)) + MessageEnd + "00" },
        { "no message end", Header + Library + StatsClass + string.Concat(Enumerable.Repeat("01000000", 5)) },
        { "empty", "" },
        { "text", Convert.ToHexString(Encoding.UTF8.GetBytes("{\"gamesPlayed\":3}")) },
    };

    [Theory]
    [MemberData(nameof(NotOneRecordOfItsClass))]
    public void Statistics_reader_rejects_what_is_not_one_record_of_its_class(string what, string hex)
    {
        // A rejected file must give a reason and leave the out value at its default, so no
        // half-read numbers reach a caller.
        Assert.False(PlayerStatData.TryParse(Convert.FromHexString(hex), out var data, out var problem), what);
        Assert.NotEqual("", problem);
        Assert.Equal(default, data);
    }

    [Fact]
    public void Settings_reader_rejects_a_statistics_record_and_a_boolean_byte_other_than_0_or_1()
    {
        Assert.False(SettingsData.TryParse(new PlayerStatData(1, 1, 1, 1, 1).ToBytes(), out _, out _));
        // Only the middle value byte is off: 02 is neither false nor true, and must not be taken
        // as true for being nonzero.
        Assert.False(SettingsData.TryParse(Convert.FromHexString(Header + Library + SettingsClass + "010201" + MessageEnd), out _, out _));
    }
}
