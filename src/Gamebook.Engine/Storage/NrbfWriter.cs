using System.Text;

namespace Gamebook.Engine.Storage;

/*
 * The binary record stream ([MS-NRBF]) as the platform object serialiser lays it out, for one
 * root class object. All integers are little-endian; a "string" in a record is a
 * LengthPrefixedString: the UTF-8 byte count as a 7-bit varint (low groups first, high bit set
 * on every byte but the last: 127 is 7F, 128 is 80 01, 16384 is 80 80 01), then the bytes.
 *
 *   SerializationHeader   00, int32 rootId = 1, int32 headerId = -1, int32 major = 1, int32 minor = 0
 *   BinaryLibrary         0C, int32 libraryId, string name
 *                         written just before the first record that names the library
 *   ClassWithMembersAndTypes
 *                         05, int32 objectId, string className, int32 memberCount,
 *                         memberCount strings (member names),
 *                         memberCount bytes (type tags: 0 Primitive, 1 String, 3 SystemClass,
 *                                            4 Class, 6 StringArray),
 *                         extra type information, in member order, for the tags that have it:
 *                           Primitive   byte primitive type (1 Boolean, 8 Int32)
 *                           SystemClass string type name
 *                           Class       string type name, int32 libraryId
 *                         int32 libraryId of the class itself,
 *                         then the member values in member order (see below)
 *   SystemClassWithMembersAndTypes
 *                         04, laid out as 05 without the trailing libraryId: platform classes
 *                         (lists, maps, comparers) belong to no library record
 *   BinaryObjectString    06, int32 objectId, string value
 *   ArraySingleString     11, int32 objectId, int32 length, then length elements
 *   ClassWithId           01, int32 objectId, int32 metadataId: an object of a class whose
 *                         record (with the member names and types) came earlier with that id;
 *                         only the member values follow
 *   BinaryArray           07, int32 objectId, byte 0 (single), int32 rank = 1, int32 length,
 *                         byte 4 (Class), string element class name, int32 libraryId, elements
 *                         or byte 3 (SystemClass), string element type name, elements: for a
 *                         platform value type (a map's key/value pairs) each element is its
 *                         class record written in place, with a negative object id
 *   MemberReference       09, int32 idRef
 *   ObjectNull            0A
 *   ObjectNullMultiple256 0D, byte count       (a run of 2 to 255 nulls)
 *   ObjectNullMultiple    0E, int32 count      (a run of 256 or more nulls)
 *   MessageEnd            0B
 *
 * Member values: Boolean is one byte (1/0), Int32 four bytes, both in place. A string is a
 * BinaryObjectString in place the first time it is met and a MemberReference after that; null
 * is ObjectNull. Any other object is a MemberReference in place, and its own record follows
 * later: objects are written once each in the order they were first referred to (a queue), the
 * root first. Array elements follow the same rules, except that a run of nulls is one record.
 *
 * A map with storage (members Version, Comparer, HashSize and KeyValuePairs) refers to an
 * array of its pairs in enumeration order, each a "key" string and a "value" Int32.
 *
 * Object ids, as the platform serialiser hands them out: one counter, starting at 1, shared by
 * objects, strings and libraries. Every lookup of a string or object moves the counter on,
 * except a lookup of the very same object as the one before; a first sighting takes the
 * counter's value, a repeat gets its old id back (so a repeated string can leave a gap behind
 * it). Identity is by reference, as there: two equal strings that are different instances are
 * two strings in the stream. Matching this exactly lets the output be compared byte for byte
 * with the platform serialiser's.
 *
 * There is no format version, checksum or compression; the record types and member names are
 * the whole contract.
 */

/// <summary>
/// Writes an object graph as one binary record stream, byte for byte as the platform object
/// serialiser would (see the encoding above). Readers use System.Formats.Nrbf.
/// </summary>
public static class NrbfWriter
{
    public static byte[] Serialize(NrbfClass root)
    {
        var buffer = new MemoryStream();
        Serialize(buffer, root);
        return buffer.ToArray();
    }

    public static void Serialize(Stream stream, NrbfClass root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        new Session(writer).Run(root);
        writer.Flush();
    }

    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        SystemClassWithMembersAndTypes = 4,
        ClassWithId = 1,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySingleString = 17,
    }

    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        SystemClass = 3,
        Class = 4,
        StringArray = 6,
    }

    private enum PrimitiveType : byte
    {
        Boolean = 1,
        Int32 = 8,
    }

    private sealed class Session(BinaryWriter writer)
    {
        private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> libraries = new(StringComparer.Ordinal);
        private readonly Queue<NrbfObject> pending = new();
        private readonly Dictionary<string, int> metadata = new(StringComparer.Ordinal);
        private int counter = 1;
        private object? previous;
        private int previousId;

        public void Run(NrbfClass root)
        {
            writer.Write((byte)RecordType.SerializedStreamHeader);
            writer.Write(1);
            writer.Write(-1);
            writer.Write(1);
            writer.Write(0);

            Lookup(root, out _);
            pending.Enqueue(root);
            while (pending.TryDequeue(out var next))
            {
                switch (next)
                {
                    case NrbfClass @class:
                        WriteClass(@class);
                        break;
                    case NrbfStringArray strings:
                        WriteStringArray(strings);
                        break;
                    case NrbfClassArray array:
                        WriteClassArray(array);
                        break;
                    case NrbfValueArray values:
                        WriteValueArray(values);
                        break;
                }
            }

            writer.Write((byte)RecordType.MessageEnd);
        }

        // The platform serialiser's id lookup, quirks included (see the encoding comment).
        private int Lookup(object value, out bool isNew)
        {
            if (ReferenceEquals(value, previous))
            {
                isNew = false;
                return previousId;
            }

            var candidate = counter++;
            isNew = !ids.TryGetValue(value, out var id);
            if (isNew)
            {
                id = candidate;
                ids.Add(value, id);
            }

            previous = value;
            previousId = id;
            return id;
        }

        private int Library(string name)
        {
            if (libraries.TryGetValue(name, out var id))
            {
                return id;
            }

            id = Lookup(new object(), out _);
            libraries.Add(name, id);
            writer.Write((byte)RecordType.BinaryLibrary);
            writer.Write(id);
            writer.Write(name);
            return id;
        }

        private void WriteClass(NrbfClass @class) => WriteClass(@class, ids[@class]);

        // A class already described in this stream is written as its values after a ClassWithId.
        private void WriteClass(NrbfClass @class, int id)
        {
            var metadataKey = @class.TypeName + "\0" + @class.LibraryName;
            if (metadata.TryGetValue(metadataKey, out var metadataId))
            {
                writer.Write((byte)RecordType.ClassWithId);
                writer.Write(id);
                writer.Write(metadataId);
                WriteValues(@class.Members);
                return;
            }

            metadata.Add(metadataKey, id);
            var libraryId = @class.LibraryName is null ? 0 : Library(@class.LibraryName);
            var members = @class.Members;
            var memberLibraries = new int[members.Count];
            for (var i = 0; i < members.Count; i++)
            {
                if (members[i].Kind == NrbfMemberKind.Class)
                {
                    memberLibraries[i] = Library(members[i].LibraryName!);
                }
            }

            writer.Write((byte)(@class.LibraryName is null ? RecordType.SystemClassWithMembersAndTypes : RecordType.ClassWithMembersAndTypes));
            writer.Write(id);
            writer.Write(@class.TypeName);
            writer.Write(members.Count);
            foreach (var member in members)
            {
                writer.Write(member.Name);
            }

            foreach (var member in members)
            {
                writer.Write((byte)(member.Kind switch
                {
                    NrbfMemberKind.String => BinaryType.String,
                    NrbfMemberKind.Boolean or NrbfMemberKind.Int32 => BinaryType.Primitive,
                    NrbfMemberKind.SystemClass => BinaryType.SystemClass,
                    NrbfMemberKind.Class => BinaryType.Class,
                    NrbfMemberKind.StringArray => BinaryType.StringArray,
                    _ => throw new InvalidOperationException($"Unknown member kind {member.Kind}."),
                }));
            }

            for (var i = 0; i < members.Count; i++)
            {
                switch (members[i].Kind)
                {
                    case NrbfMemberKind.Boolean:
                        writer.Write((byte)PrimitiveType.Boolean);
                        break;
                    case NrbfMemberKind.Int32:
                        writer.Write((byte)PrimitiveType.Int32);
                        break;
                    case NrbfMemberKind.SystemClass:
                        writer.Write(members[i].TypeName!);
                        break;
                    case NrbfMemberKind.Class:
                        writer.Write(members[i].TypeName!);
                        writer.Write(memberLibraries[i]);
                        break;
                }
            }

            if (@class.LibraryName is not null)
            {
                writer.Write(libraryId);
            }

            WriteValues(members);
        }

        private void WriteValues(IReadOnlyList<NrbfMember> members)
        {
            foreach (var member in members)
            {
                switch (member.Kind)
                {
                    case NrbfMemberKind.Boolean:
                        writer.Write((byte)member.Primitive);
                        break;
                    case NrbfMemberKind.Int32:
                        writer.Write(member.Primitive);
                        break;
                    case NrbfMemberKind.String:
                        WriteString((string?)member.Reference);
                        break;
                    default:
                        WriteReference((NrbfObject?)member.Reference);
                        break;
                }
            }
        }

        private void WriteStringArray(NrbfStringArray array)
        {
            writer.Write((byte)RecordType.ArraySingleString);
            writer.Write(ids[array]);
            writer.Write(array.Length);
            var nulls = 0;
            for (var i = 0; i < array.Length; i++)
            {
                var item = i < array.Items.Count ? array.Items[i] : null;
                if (item is null)
                {
                    nulls++;
                    continue;
                }

                WriteNulls(ref nulls);
                WriteString(item);
            }

            WriteNulls(ref nulls);
        }

        private void WriteClassArray(NrbfClassArray array)
        {
            var libraryId = Library(array.LibraryName);
            writer.Write((byte)RecordType.BinaryArray);
            writer.Write(ids[array]);
            writer.Write((byte)0);
            writer.Write(1);
            writer.Write(array.Length);
            writer.Write((byte)BinaryType.Class);
            writer.Write(array.ElementTypeName);
            writer.Write(libraryId);
            var nulls = 0;
            for (var i = 0; i < array.Length; i++)
            {
                var item = i < array.Items.Count ? array.Items[i] : null;
                if (item is null)
                {
                    nulls++;
                    continue;
                }

                WriteNulls(ref nulls);
                WriteReference(item);
            }

            WriteNulls(ref nulls);
        }

        private void WriteValueArray(NrbfValueArray array)
        {
            writer.Write((byte)RecordType.BinaryArray);
            writer.Write(ids[array]);
            writer.Write((byte)0);
            writer.Write(1);
            writer.Write(array.Items.Count);
            writer.Write((byte)BinaryType.SystemClass);
            writer.Write(array.ElementTypeName);
            foreach (var item in array.Items)
            {
                // A value in place takes the next id, negated: it is no object others can refer to.
                WriteClass(item, -Lookup(item, out _));
            }
        }

        private void WriteNulls(ref int count)
        {
            switch (count)
            {
                case 0:
                    return;
                case 1:
                    writer.Write((byte)RecordType.ObjectNull);
                    break;
                case < 256:
                    writer.Write((byte)RecordType.ObjectNullMultiple256);
                    writer.Write((byte)count);
                    break;
                default:
                    writer.Write((byte)RecordType.ObjectNullMultiple);
                    writer.Write(count);
                    break;
            }

            count = 0;
        }

        private void WriteString(string? value)
        {
            if (value is null)
            {
                writer.Write((byte)RecordType.ObjectNull);
                return;
            }

            var id = Lookup(value, out var isNew);
            if (isNew)
            {
                writer.Write((byte)RecordType.BinaryObjectString);
                writer.Write(id);
                writer.Write(value);
            }
            else
            {
                writer.Write((byte)RecordType.MemberReference);
                writer.Write(id);
            }
        }

        private void WriteReference(NrbfObject? value)
        {
            if (value is null)
            {
                writer.Write((byte)RecordType.ObjectNull);
                return;
            }

            var id = Lookup(value, out var isNew);
            if (isNew)
            {
                pending.Enqueue(value);
            }

            writer.Write((byte)RecordType.MemberReference);
            writer.Write(id);
        }
    }
}
