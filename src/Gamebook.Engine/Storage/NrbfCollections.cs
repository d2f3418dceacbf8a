using System.Runtime.CompilerServices;

namespace Gamebook.Engine.Storage;

/// <summary>
/// The stream forms of the platform's list, map and comparer classes, member for member as the
/// platform serialiser writes them. Type names use the "mscorlib" identity the platform has
/// always written for these classes, so files stay readable by older runtimes too.
/// </summary>
public static class NrbfCollections
{
    /// <summary>The library identity the platform writes for its core types.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string StringTypeName = "System.String, " + CoreLibrary;

    public const string Int32TypeName = "System.Int32, " + CoreLibrary;

    public const string StringListTypeName = "System.Collections.Generic.List`1[[" + StringTypeName + "]]";

    public const string StringInt32MapTypeName =
        "System.Collections.Generic.Dictionary`2[[" + StringTypeName + "],[" + Int32TypeName + "]]";

    public const string StringComparerTypeName = "System.Collections.Generic.GenericEqualityComparer`1[[" + StringTypeName + "]]";

    /// <summary>The type name of a list of a library class.</summary>
    public static string ClassListTypeName(string elementTypeName, string libraryName) =>
        $"System.Collections.Generic.List`1[[{elementTypeName}, {libraryName}]]";

    /// <summary>
    /// A list of strings: its element array at the list's full capacity (the spare slots null),
    /// its count and its modification counter. Null elements are written as null.
    /// </summary>
    public static NrbfClass StringList(List<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return new NrbfClass(
            StringListTypeName,
            null,
            NrbfMember.StringArray("_items", new NrbfStringArray(list, list.Capacity)),
            NrbfMember.Int32("_size", list.Count),
            NrbfMember.Int32("_version", ListInternals<string>.Version(list)));
    }

    /// <summary>
    /// A list of a library class. Only empty lists can be written: the elements' own layouts are
    /// the caller's, and no caller stores any yet.
    /// </summary>
    public static NrbfClass EmptyClassList<T>(List<T> list, string elementTypeName, string libraryName)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count != 0)
        {
            throw new NotSupportedException($"Writing the elements of a list of {elementTypeName} is not supported.");
        }

        var items = new NrbfClassArray(elementTypeName, libraryName, [], list.Capacity);
        return new NrbfClass(
            ClassListTypeName(elementTypeName, libraryName),
            null,
            NrbfMember.Class("_items", elementTypeName + "[]", libraryName, items),
            NrbfMember.Int32("_size", 0),
            NrbfMember.Int32("_version", ListInternals<T>.Version(list)));
    }

    public const string StringInt32PairTypeName =
        "System.Collections.Generic.KeyValuePair`2[[" + StringTypeName + "],[" + Int32TypeName + "]]";

    /// <summary>
    /// A map of strings to integers with the default comparer: its modification counter, its
    /// comparer (the default string comparer, a record with no members) and its hash size (the
    /// length of its bucket array, 0 for a map that has never held an entry). A map with storage
    /// adds its key/value pairs, in enumeration order.
    /// </summary>
    public static NrbfClass StringInt32Map(Dictionary<string, int> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (!ReferenceEquals(map.Comparer, EqualityComparer<string>.Default))
        {
            throw new NotSupportedException("Only maps with the default string comparer can be written.");
        }

        var comparer = NrbfMember.SystemClass("Comparer", StringComparerTypeName, new NrbfClass(StringComparerTypeName, null));
        var version = NrbfMember.Int32("Version", MapInternals.Version(map));

        // The bucket array and the entry array always have the same length.
        var hashSize = map.EnsureCapacity(0);
        if (hashSize == 0)
        {
            return new NrbfClass(StringInt32MapTypeName, null, version, comparer, NrbfMember.Int32("HashSize", 0));
        }

        var pairs = map.Select(pair => new NrbfClass(
            StringInt32PairTypeName,
            null,
            NrbfMember.String("key", pair.Key),
            NrbfMember.Int32("value", pair.Value))).ToList();
        return new NrbfClass(
            StringInt32MapTypeName,
            null,
            version,
            comparer,
            NrbfMember.Int32("HashSize", hashSize),
            NrbfMember.SystemArray("KeyValuePairs", StringInt32PairTypeName + "[]", new NrbfValueArray(StringInt32PairTypeName, pairs)));
    }

    // The map's modification counter is private, yet it is part of the stream form.
    private static class MapInternals
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Version(Dictionary<string, int> map);
    }

    // The list's modification counter is private, yet it is part of the stream form.
    private static class ListInternals<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Version(List<T> list);
    }
}
