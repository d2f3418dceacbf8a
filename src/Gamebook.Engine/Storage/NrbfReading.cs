using System.Formats.Nrbf;
using System.Runtime.InteropServices;

namespace Gamebook.Engine.Storage;

/// <summary>
/// Reads record streams with System.Formats.Nrbf, which decodes without loading any type and
/// treats its input as hostile. Classes are matched by their name alone: the library name and
/// the platform's type-name strings differ between the runtimes that write these files, so
/// neither is checked. Everything that does not fit raises <see cref="InvalidDataException"/>.
/// </summary>
public static class NrbfReading
{
    /// <summary>Longest array a file may declare; far beyond any real save, far below a memory scare.</summary>
    public const int MaxArrayLength = 1 << 20;

    /// <summary>
    /// Decodes a whole stream whose root must be an object of the class named
    /// <paramref name="className"/> (compared without namespace or library).
    /// </summary>
    public static ClassRecord DecodeRoot(ReadOnlyMemory<byte> bytes, string className)
    {
        if (bytes.IsEmpty)
        {
            throw new InvalidDataException("the file is empty");
        }

        SerializationRecord root;
        try
        {
            using var stream = MemoryMarshal.TryGetArray(bytes, out var segment)
                ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
                : new MemoryStream(bytes.ToArray(), writable: false);
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable record stream ({ex.Message})", ex);
        }

        if (root is not ClassRecord record)
        {
            throw new InvalidDataException($"the root record is a {root.RecordType}, not a {className} object");
        }

        if (!string.Equals(record.TypeName.Name, className, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"the root object is a {record.TypeName.FullName}, not a {className}");
        }

        return record;
    }

    /// <summary>A string member (null when the stream holds null).</summary>
    public static string? GetString(ClassRecord record, string member)
    {
        RequireMember(record, member);
        try
        {
            return record.GetString(member);
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"{member} is not a string", ex);
        }
    }

    /// <summary>
    /// A member holding a list of strings, as its elements in order (null when the member is
    /// null). The list's element array must be a string array at least as long as its count.
    /// </summary>
    public static List<string?>? GetStringList(ClassRecord record, string member)
    {
        RequireMember(record, member);
        ClassRecord? list;
        try
        {
            list = record.GetClassRecord(member);
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"{member} is not a list", ex);
        }

        if (list is null)
        {
            return null;
        }

        RequireMember(list, "_items");
        RequireMember(list, "_size");
        SZArrayRecord<string>? items;
        int size;
        try
        {
            items = list.GetArrayRecord("_items") as SZArrayRecord<string>;
            size = list.GetInt32("_size");
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"{member} is not a list of strings", ex);
        }

        if (items is null)
        {
            throw new InvalidDataException($"the elements of {member} are not a string array");
        }

        if (items.Length > MaxArrayLength)
        {
            throw new InvalidDataException($"{member} declares {items.Length} elements, more than {MaxArrayLength}");
        }

        if (size < 0 || size > items.Length)
        {
            throw new InvalidDataException($"{member} counts {size} elements in an array of {items.Length}");
        }

        var all = items.GetArray();
        var result = new List<string?>(size);
        for (var i = 0; i < size; i++)
        {
            result.Add(all[i]);
        }

        return result;
    }

    /// <summary>
    /// A member holding a map of strings to integers, as a new map with the same pairs in stream
    /// order (null when the member is null). A map without storage has no pairs member; a pair
    /// with a null key, or a key given twice, fails the file.
    /// </summary>
    public static Dictionary<string, int>? GetStringInt32Map(ClassRecord record, string member)
    {
        RequireMember(record, member);
        ClassRecord? map;
        try
        {
            map = record.GetClassRecord(member);
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"{member} is not a map", ex);
        }

        if (map is null)
        {
            return null;
        }

        var result = new Dictionary<string, int>();
        if (!map.HasMember("KeyValuePairs"))
        {
            return result;
        }

        SerializationRecord?[] pairs;
        try
        {
            if (map.GetArrayRecord("KeyValuePairs") is not SZArrayRecord<SerializationRecord> array)
            {
                throw new InvalidDataException($"the pairs of {member} are not an array");
            }

            if (array.Length > MaxArrayLength)
            {
                throw new InvalidDataException($"{member} declares {array.Length} pairs, more than {MaxArrayLength}");
            }

            pairs = array.GetArray();
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"the pairs of {member} are not an array", ex);
        }

        foreach (var pair in pairs)
        {
            if (pair is not ClassRecord entry || !entry.HasMember("key") || !entry.HasMember("value"))
            {
                throw new InvalidDataException($"a pair of {member} is not a key and a value");
            }

            string? key;
            int value;
            try
            {
                key = entry.GetString("key");
                value = entry.GetInt32("value");
            }
            catch (InvalidOperationException ex)
            {
                throw new InvalidDataException($"a pair of {member} is not a string and an integer", ex);
            }

            if (key is null || !result.TryAdd(key, value))
            {
                throw new InvalidDataException($"{member} holds a null key or a key twice");
            }
        }

        return result;
    }

    private static void RequireMember(ClassRecord record, string member)
    {
        if (!record.HasMember(member))
        {
            throw new InvalidDataException($"{record.TypeName.Name} has no member {member}");
        }
    }
}
