using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;

namespace Pebblewood.Game.Data;

/// <summary>
/// The binary object stream (MS-NRBF) of a class with one member, a string array. The writer emits
/// the fixed record sequence the save file has always used; the reader is the safe decoder of the
/// format: no type is resolved, any library name is accepted, and bytes after the message end are ignored.
/// </summary>
public static class NrbfStringContainer
{
    /// <summary>Display name written as the library; readers ignore it.</summary>
    public const string LibraryName = "Pebblewood.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Larger files are refused unread, and never written: the save is a few kilobytes.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Longer arrays are refused before they are built: a run of nulls is five bytes in the file
    /// whatever its count, so a tiny damaged file could otherwise ask for gigabytes.
    /// </summary>
    public const int MaxValues = 65536;

    const byte SerializedStreamHeader = 0, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        MemberReference = 9, MessageEnd = 11, BinaryLibrary = 12, ObjectNull = 10, ArraySingleString = 17;
    const byte BinaryTypeStringArray = 6;

    public static byte[] Write(string className, string memberName, IReadOnlyList<string?> values, string libraryName = LibraryName)
    {
        var ms = new MemoryStream(256);
        const int rootId = 1, libraryId = 2, arrayId = 3;

        ms.WriteByte(SerializedStreamHeader);
        Int32(ms, rootId); Int32(ms, -1); Int32(ms, 1); Int32(ms, 0);

        ms.WriteByte(BinaryLibrary);
        Int32(ms, libraryId); String(ms, libraryName);

        ms.WriteByte(ClassWithMembersAndTypes);
        Int32(ms, rootId); String(ms, className); Int32(ms, 1); String(ms, memberName);
        ms.WriteByte(BinaryTypeStringArray);
        Int32(ms, libraryId);

        ms.WriteByte(MemberReference);
        Int32(ms, arrayId);

        ms.WriteByte(ArraySingleString);
        Int32(ms, arrayId); Int32(ms, values.Count);
        int nextId = arrayId + 1;
        foreach (var v in values)
        {
            if (v == null) { ms.WriteByte(ObjectNull); continue; }
            ms.WriteByte(BinaryObjectString);
            Int32(ms, nextId++); String(ms, v);
        }

        ms.WriteByte(MessageEnd);
        return ms.ToArray();
    }

    /// <summary>
    /// Reads the string array of member <paramref name="memberName"/> of a root object of class
    /// <paramref name="className"/> (namespace ignored). False with a reason for anything else.
    /// </summary>
    public static bool TryRead(byte[] bytes, string className, string memberName, out string?[] values, out string error)
    {
        values = Array.Empty<string?>();
        if (bytes.Length == 0) { error = "the file is empty"; return false; }
        if (bytes.Length > MaxBytes) { error = $"the file is {bytes.Length} bytes, over the limit of {MaxBytes}"; return false; }
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            if (!NrbfDecoder.StartsWithPayloadHeader(ms)) { error = "not a binary object stream"; return false; }
            var root = NrbfDecoder.DecodeClassRecord(ms, new PayloadOptions(), leaveOpen: false);
            if (root.TypeName.Name != className) { error = $"the root object is a '{root.TypeName.FullName}', not a '{className}'"; return false; }
            if (!root.HasMember(memberName)) { error = $"the root object has no member '{memberName}'"; return false; }
            if (root.GetArrayRecord(memberName) is not SZArrayRecord<string> array) { error = $"member '{memberName}' is not a string array"; return false; }
            if (array.Length > MaxValues) { error = $"member '{memberName}' holds {array.Length} values, over the limit of {MaxValues}"; return false; }
            values = array.GetArray();
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    static void Int32(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    /// <summary>UTF-8 bytes after their count in 7-bit groups, low group first.</summary>
    static void String(Stream s, string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        uint n = (uint)bytes.Length;
        while (n >= 0x80) { s.WriteByte((byte)(n | 0x80)); n >>= 7; }
        s.WriteByte((byte)n);
        s.Write(bytes);
    }
}
