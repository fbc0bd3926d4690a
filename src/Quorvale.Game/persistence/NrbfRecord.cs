using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;

namespace Quorvale.Game;

/// <summary>
/// The byte format of the two data files: one [MS-NRBF] stream holding one class record whose
/// members are all Int32 or all Boolean. Written here by hand, byte by byte, so the layout never
/// depends on a serialiser; read with System.Formats.Nrbf, which parses without creating types.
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

    /// <summary>The whole stream: header, library, the class with its member names and types, the
    /// values (already encoded, in member order), message end.</summary>
    public static byte[] Write(string className, IReadOnlyList<string> memberNames, byte primitiveType, ReadOnlySpan<byte> values) =>
        Write(Encoding.UTF8.GetBytes(LibraryName), className, memberNames, primitiveType, values);

    private static byte[] Write(byte[] libraryName, string className, IReadOnlyList<string> memberNames, byte primitiveType, ReadOnlySpan<byte> values)
    {
        var b = new List<byte>(128);
        b.Add(RecordHeader);
        AddInt32(b, RootId);
        AddInt32(b, -1);
        AddInt32(b, 1);
        AddInt32(b, 0);

        b.Add(RecordLibrary);
        AddInt32(b, LibraryId);
        AddString(b, libraryName);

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
    /// Decodes a stream that must hold exactly one class record of <paramref name="className"/> with
    /// exactly <paramref name="memberNames"/>, in order, every one a primitive of
    /// <paramref name="primitiveType"/>, laid out as <see cref="Write(string, IReadOnlyList{string}, byte, ReadOnlySpan{byte})"/> lays it out. Returns null, with the reason, for anything else; never throws.
    /// The library name is not checked.
    /// </summary>
    public static ClassRecord? TryRead(byte[] bytes, string className, IReadOnlyList<string> memberNames, byte primitiveType, out string problem)
    {
        var memberType = primitiveType == PrimitiveInt32 ? typeof(int) : typeof(bool);
        ClassRecord record;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.Decode(stream, leaveOpen: true);
            if (stream.Position != stream.Length)
            {
                problem = $"{stream.Length - stream.Position} bytes after the end of the record";
                return null;
            }
            if (root is not ClassRecord c || root.RecordType != SerializationRecordType.ClassWithMembersAndTypes)
            {
                problem = $"holds a {root.RecordType} record, not a class with members and types";
                return null;
            }
            record = c;
            if (record.TypeName.FullName != className)
            {
                problem = $"holds class '{record.TypeName.FullName}', not '{className}'";
                return null;
            }
            var names = record.MemberNames.ToArray();
            if (names.Length != memberNames.Count)
            {
                problem = $"has {names.Length} members, not {memberNames.Count}";
                return null;
            }
            for (int i = 0; i < names.Length; i++)
            {
                if (names[i] != memberNames[i])
                {
                    problem = $"member {i} is '{names[i]}', not '{memberNames[i]}'";
                    return null;
                }
                var value = record.GetRawValue(names[i]);
                if (value == null || value.GetType() != memberType)
                {
                    problem = $"member '{names[i]}' is not a {memberType.Name}";
                    return null;
                }
            }
        }
        // The decoder parses outside input; whatever it throws on a bad stream (format, unsupported
        // record, end of stream, bad text, overflow) means the same thing here: not our record.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e.GetType().Name + ": " + e.Message;
            return null;
        }
        // The decoder also accepts members typed as objects that hold boxed primitives, other record
        // ids and the like. Our record has one layout only (the one .NET's own formatter writes for
        // such a class), so the bytes must be exactly that layout with the values just read.
        if (!bytes.AsSpan().SequenceEqual(Write(LibraryNameIn(bytes), className, memberNames, primitiveType, ValuesOf(record, memberNames, primitiveType))))
        {
            problem = "not laid out as one record of primitive members";
            return null;
        }
        problem = "";
        return record;
    }

    /// <summary>The raw library name of a stream whose decoding succeeded, so any name is accepted.</summary>
    private static byte[] LibraryNameIn(byte[] bytes)
    {
        const int start = 17 + 1 + 4;
        if (bytes.Length <= start || bytes[17] != RecordLibrary) return [];
        int length = 0, shift = 0, i = start;
        while (i < bytes.Length && shift < 35)
        {
            byte x = bytes[i++];
            length |= (x & 0x7F) << shift;
            shift += 7;
            if ((x & 0x80) == 0) break;
        }
        if (length < 0 || length > bytes.Length - i) return [];
        return bytes[i..(i + length)];
    }

    private static byte[] ValuesOf(ClassRecord record, IReadOnlyList<string> memberNames, byte primitiveType)
    {
        var values = new byte[memberNames.Count * (primitiveType == PrimitiveInt32 ? 4 : 1)];
        for (int i = 0; i < memberNames.Count; i++)
        {
            if (primitiveType == PrimitiveInt32) BinaryPrimitives.WriteInt32LittleEndian(values.AsSpan(i * 4), record.GetInt32(memberNames[i]));
            else values[i] = record.GetBoolean(memberNames[i]) ? (byte)1 : (byte)0;
        }
        return values;
    }

    private static void AddInt32(List<byte> b, int value)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, value);
        foreach (var x in four) b.Add(x);
    }

    /// <summary>Byte length as a 7-bit encoded integer, then the UTF-8 bytes.</summary>
    private static void AddString(List<byte> b, string text) => AddString(b, Encoding.UTF8.GetBytes(text));

    private static void AddString(List<byte> b, byte[] utf8)
    {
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
