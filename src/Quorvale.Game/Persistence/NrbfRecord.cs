using System.Buffers.Binary;
using System.Text;

namespace Quorvale.Game.Persistence;

/// <summary>
/// The byte format of the two data files: one [MS-NRBF] stream holding one class record whose
/// members are all Int32 or all Boolean. Written and read here by hand, byte by byte, in the one
/// layout .NET's own formatter writes for such a class, so the layout never depends on a
/// serialiser and a reader never creates types. The library name is read as the format allows it:
/// any UTF-8 text of any length (empty, with commas, equals signs or spaces); it is not checked.
/// </summary>
public static class NrbfRecord
{
    /// <summary>Library name written in every file.</summary>
    public const string LibraryName = "Quorvale";

    /// <summary>Files are about a hundred bytes; anything much larger is not ours and is not read whole.</summary>
    public const int MaxFileBytes = 4096;

    private const byte RecordHeader = 0x00;
    private const byte RecordClassWithMembersAndTypes = 0x05;
    private const byte RecordMessageEnd = 0x0B;
    private const byte RecordLibrary = 0x0C;
    private const byte BinaryTypePrimitive = 0x00;
    internal const byte PrimitiveBoolean = 0x01;
    internal const byte PrimitiveInt32 = 0x08;
    private const int RootId = 1;
    private const int LibraryId = 2;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The whole stream: header, library, the class with its member names and types, the
    /// values (already encoded, in member order), message end.</summary>
    public static byte[] Write(string className, IReadOnlyList<string> memberNames, byte primitiveType, ReadOnlySpan<byte> values)
    {
        var b = new List<byte>(128);
        b.Add(RecordHeader);
        AddInt32(b, RootId);
        AddInt32(b, -1);
        AddInt32(b, 1);
        AddInt32(b, 0);

        b.Add(RecordLibrary);
        AddInt32(b, LibraryId);
        AddString(b, LibraryName);

        b.Add(RecordClassWithMembersAndTypes);
        AddInt32(b, RootId);
        AddString(b, className);
        AddInt32(b, memberNames.Count);
        foreach (var name in memberNames) AddString(b, name);
        for (int i = 0; i < memberNames.Count; i++) b.Add(BinaryTypePrimitive);
        for (int i = 0; i < memberNames.Count; i++) b.Add(primitiveType);
        AddInt32(b, LibraryId);

        foreach (var v in values) b.Add(v);
        b.Add(RecordMessageEnd);
        return b.ToArray();
    }

    /// <summary>
    /// Reads a stream that must hold exactly one class record of <paramref name="className"/> with
    /// exactly <paramref name="memberNames"/>, in order, every one a primitive of
    /// <paramref name="primitiveType"/>, laid out as <see cref="Write"/> lays it out, under a library
    /// of any name. Returns the member values as they are stored (four little-endian bytes per
    /// Int32, one byte 0 or 1 per Boolean), or null with the reason for anything else; never throws.
    /// </summary>
    public static byte[]? TryRead(byte[] bytes, string className, IReadOnlyList<string> memberNames, byte primitiveType, out string problem)
    {
        var r = new Reader(bytes);
        if (!r.Byte(RecordHeader) || !r.Int32(RootId) || !r.Int32(-1) || !r.Int32(1) || !r.Int32(0))
            return Fail(r, "no serialization header", out problem);
        if (!r.Byte(RecordLibrary) || !r.Int32(LibraryId))
            return Fail(r, "no library record", out problem);
        if (r.String() == null)
            return Fail(r, "the library name is not a length-prefixed UTF-8 string", out problem);
        if (!r.Byte(RecordClassWithMembersAndTypes) || !r.Int32(RootId))
            return Fail(r, "no class record with members and types", out problem);
        var name = r.String();
        if (name != className)
            return Fail(r, name == null ? "the class name is not a string" : $"holds class '{name}', not '{className}'", out problem);
        if (!r.Int32(memberNames.Count))
            return Fail(r, $"does not have {memberNames.Count} members", out problem);
        for (int i = 0; i < memberNames.Count; i++)
        {
            var member = r.String();
            if (member != memberNames[i]) return Fail(r, $"member {i} is '{member}', not '{memberNames[i]}'", out problem);
        }
        for (int i = 0; i < memberNames.Count; i++)
        {
            if (!r.Byte(BinaryTypePrimitive)) return Fail(r, $"member '{memberNames[i]}' is not a primitive", out problem);
        }
        for (int i = 0; i < memberNames.Count; i++)
        {
            if (!r.Byte(primitiveType)) return Fail(r, $"member '{memberNames[i]}' is not a {(primitiveType == PrimitiveInt32 ? "Int32" : "Boolean")}", out problem);
        }
        if (!r.Int32(LibraryId)) return Fail(r, "the class does not belong to the library record", out problem);
        int size = primitiveType == PrimitiveInt32 ? 4 : 1;
        var values = r.Take(memberNames.Count * size);
        if (values == null) return Fail(r, "the member values are cut short", out problem);
        if (primitiveType == PrimitiveBoolean)
        {
            for (int i = 0; i < values.Length; i++)
            {
                if (values[i] > 1) return Fail(r, $"member '{memberNames[i]}' is the byte {values[i]}, not a Boolean", out problem);
            }
        }
        if (!r.Byte(RecordMessageEnd)) return Fail(r, "no message end after the values", out problem);
        if (!r.AtEnd) return Fail(r, $"{bytes.Length - r.Position} bytes after the end of the record", out problem);
        problem = "";
        return values;
    }

    private static byte[]? Fail(Reader r, string what, out string problem)
    {
        problem = $"{what} (at byte {r.Position})";
        return null;
    }

    /// <summary>Reads fields in order; a field that is not there or not as expected stops it.</summary>
    private ref struct Reader(byte[] bytes)
    {
        private readonly byte[] _bytes = bytes;

        public int Position { get; private set; }

        public readonly bool AtEnd => Position == _bytes.Length;

        public bool Byte(byte expected)
        {
            if (Position >= _bytes.Length || _bytes[Position] != expected) return false;
            Position++;
            return true;
        }

        public bool Int32(int expected)
        {
            if (_bytes.Length - Position < 4 || BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(Position)) != expected) return false;
            Position += 4;
            return true;
        }

        public byte[]? Take(int count)
        {
            if (_bytes.Length - Position < count) return null;
            var taken = _bytes[Position..(Position + count)];
            Position += count;
            return taken;
        }

        /// <summary>A length-prefixed string: its byte length in seven-bit groups, lowest first, the
        /// high bit set on every byte but the last, at most five bytes and at most int.MaxValue;
        /// then that many bytes of UTF-8.</summary>
        public string? String()
        {
            long length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28 || Position >= _bytes.Length) return null;
                byte x = _bytes[Position++];
                length |= (long)(x & 0x7F) << shift;
                if ((x & 0x80) == 0) break;
            }
            if (length > int.MaxValue) return null;
            var text = Take((int)length);
            if (text == null) return null;
            try { return StrictUtf8.GetString(text); }
            catch (DecoderFallbackException) { return null; }
        }
    }

    private static void AddInt32(List<byte> b, int value)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, value);
        foreach (var x in four) b.Add(x);
    }

    /// <summary>Byte length as a 7-bit encoded integer, then the UTF-8 bytes.</summary>
    private static void AddString(List<byte> b, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        uint n = (uint)utf8.Length;
        while (n >= 0x80)
        {
            b.Add((byte)(n | 0x80));
            n >>= 7;
        }
        b.Add((byte)n);
        b.AddRange(utf8);
    }
}
