using System.Text;

namespace Hullabrig.Platform;

/// <summary>
/// One object of a binary object stream: a class name and its members in writing order. Members hold
/// strings, bools, unsigned integers, floats, string arrays or nested objects; null strings, arrays and
/// objects travel as null records.
/// </summary>
public sealed class NrbfObject
{
    public readonly string className;
    public readonly List<(string name, object? value, NrbfMemberKind kind)> members = new();

    public NrbfObject(string className) => this.className = className;

    public NrbfObject String(string name, string? value) { members.Add((name, value, NrbfMemberKind.String)); return this; }
    public NrbfObject Bool(string name, bool value) { members.Add((name, value, NrbfMemberKind.Bool)); return this; }
    public NrbfObject UInt32(string name, uint value) { members.Add((name, value, NrbfMemberKind.UInt32)); return this; }
    public NrbfObject Single(string name, float value) { members.Add((name, value, NrbfMemberKind.Single)); return this; }
    public NrbfObject StringArray(string name, IReadOnlyList<string?>? value) { members.Add((name, value, NrbfMemberKind.StringArray)); return this; }
    public NrbfObject Object(string name, NrbfObject? value) { members.Add((name, value, NrbfMemberKind.Object)); return this; }
}

public enum NrbfMemberKind { String, Bool, UInt32, Single, StringArray, Object }

/// <summary>
/// Writes an object graph in the published binary object stream format (MS-NRBF): header, one library
/// record, the root's class record with its member values, then every referenced object and string array
/// in the order first referenced, then the end record. Only what our records need is written; reading is
/// left to System.Formats.Nrbf, which never loads types.
/// </summary>
public static class NrbfWriter
{
    // record types
    const byte SerializedStreamHeader = 0, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ArraySingleString = 17;
    // member types and primitive types
    const byte BinaryTypePrimitive = 0, BinaryTypeString = 1, BinaryTypeClass = 4, BinaryTypeStringArray = 6;
    const byte PrimitiveBoolean = 1, PrimitiveSingle = 11, PrimitiveUInt32 = 15;

    public static byte[] Write(NrbfObject root, string libraryName)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        int nextId = 1;
        const int rootId = 1;
        nextId++;
        int libraryId = nextId++;

        w.Write(SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1);        // header id
        w.Write(1);         // major version
        w.Write(0);         // minor version

        w.Write(BinaryLibrary);
        w.Write(libraryId);
        w.Write(libraryName);   // BinaryWriter's length prefix is the format's own 7-bit length

        var pending = new Queue<(int id, object value)>();
        pending.Enqueue((rootId, root));
        while (pending.Count > 0)
        {
            var (id, value) = pending.Dequeue();
            if (value is NrbfObject o) WriteClass(w, o, id, libraryId, pending, ref nextId);
            else WriteStringArray(w, (IReadOnlyList<string?>)value, id, ref nextId);
        }
        w.Write(MessageEnd);
        w.Flush();
        return stream.ToArray();
    }

    static void WriteClass(BinaryWriter w, NrbfObject o, int id, int libraryId, Queue<(int, object)> pending, ref int nextId)
    {
        w.Write(ClassWithMembersAndTypes);
        w.Write(id);
        w.Write(o.className);
        w.Write(o.members.Count);
        foreach (var m in o.members) w.Write(m.name);
        foreach (var m in o.members)
            w.Write(m.kind switch
            {
                NrbfMemberKind.String => BinaryTypeString,
                NrbfMemberKind.StringArray => BinaryTypeStringArray,
                NrbfMemberKind.Object => BinaryTypeClass,
                _ => BinaryTypePrimitive,
            });
        foreach (var m in o.members)
        {
            switch (m.kind)
            {
                case NrbfMemberKind.Bool: w.Write(PrimitiveBoolean); break;
                case NrbfMemberKind.UInt32: w.Write(PrimitiveUInt32); break;
                case NrbfMemberKind.Single: w.Write(PrimitiveSingle); break;
                case NrbfMemberKind.Object:
                    w.Write(((NrbfObject?)m.value)?.className ?? "");
                    w.Write(libraryId);
                    break;
            }
        }
        w.Write(libraryId);

        foreach (var m in o.members)
        {
            switch (m.kind)
            {
                case NrbfMemberKind.Bool: w.Write((bool)m.value!); break;
                case NrbfMemberKind.UInt32: w.Write((uint)m.value!); break;
                case NrbfMemberKind.Single: w.Write((float)m.value!); break;
                case NrbfMemberKind.String: WriteString(w, (string?)m.value, ref nextId); break;
                default:
                    if (m.value == null) { w.Write(ObjectNull); break; }
                    int refId = nextId++;
                    w.Write(MemberReference);
                    w.Write(refId);
                    pending.Enqueue((refId, m.value));
                    break;
            }
        }
    }

    static void WriteStringArray(BinaryWriter w, IReadOnlyList<string?> items, int id, ref int nextId)
    {
        w.Write(ArraySingleString);
        w.Write(id);
        w.Write(items.Count);
        foreach (var s in items) WriteString(w, s, ref nextId);
    }

    static void WriteString(BinaryWriter w, string? s, ref int nextId)
    {
        if (s == null) { w.Write(ObjectNull); return; }
        w.Write(BinaryObjectString);
        w.Write(nextId++);
        w.Write(s);
    }
}
