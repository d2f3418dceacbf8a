namespace Gamebook.Engine.Storage;

/// <summary>
/// An object that the record-stream writer puts in a record of its own, after the record that
/// first refers to it. Identity matters: an object (or string) met twice is written once and
/// referred to by id the second time, as the platform serialiser does.
/// </summary>
public abstract class NrbfObject
{
    private protected NrbfObject()
    {
    }
}

/// <summary>
/// An object of a class: its type name, the library that defines it (null for the platform's own
/// classes, which need no library record) and its members in stream order.
/// </summary>
public sealed class NrbfClass : NrbfObject
{
    public NrbfClass(string typeName, string? libraryName, params NrbfMember[] members)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        if (libraryName is not null)
        {
            ArgumentException.ThrowIfNullOrEmpty(libraryName);
        }

        TypeName = typeName;
        LibraryName = libraryName;
        Members = members;
    }

    public string TypeName { get; }

    public string? LibraryName { get; }

    public IReadOnlyList<NrbfMember> Members { get; }
}

/// <summary>
/// A one-dimensional array of strings of <paramref name="length"/> elements: the given items
/// first, nulls after them (a list's spare capacity).
/// </summary>
public sealed class NrbfStringArray : NrbfObject
{
    public NrbfStringArray(IReadOnlyList<string?> items, int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, items.Count);
        Items = items;
        Length = length;
    }

    public IReadOnlyList<string?> Items { get; }

    public int Length { get; }
}

/// <summary>
/// A one-dimensional array whose element type is a class from a library, with the given
/// elements first and nulls after them.
/// </summary>
public sealed class NrbfClassArray : NrbfObject
{
    public NrbfClassArray(string elementTypeName, string libraryName, IReadOnlyList<NrbfObject?> items, int length)
    {
        ArgumentException.ThrowIfNullOrEmpty(elementTypeName);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        ArgumentOutOfRangeException.ThrowIfLessThan(length, items.Count);
        ElementTypeName = elementTypeName;
        LibraryName = libraryName;
        Items = items;
        Length = length;
    }

    public string ElementTypeName { get; }

    public string LibraryName { get; }

    public IReadOnlyList<NrbfObject?> Items { get; }

    public int Length { get; }
}

/// <summary>
/// A one-dimensional array of a platform value type (a map's key/value pairs): each element is a
/// class object written in place inside the array, not in a record of its own.
/// </summary>
public sealed class NrbfValueArray : NrbfObject
{
    public NrbfValueArray(string elementTypeName, IReadOnlyList<NrbfClass> items)
    {
        ArgumentException.ThrowIfNullOrEmpty(elementTypeName);
        ElementTypeName = elementTypeName;
        Items = items;
    }

    public string ElementTypeName { get; }

    public IReadOnlyList<NrbfClass> Items { get; }
}

/// <summary>How a member is declared in its class record.</summary>
public enum NrbfMemberKind
{
    String,
    Boolean,
    Int32,
    /// <summary>An object of a platform class, named by its full type name.</summary>
    SystemClass,
    /// <summary>An object of a class from a library.</summary>
    Class,
    StringArray,
}

/// <summary>One member of a class record: its name, declared kind and value.</summary>
public readonly struct NrbfMember
{
    private NrbfMember(string name, NrbfMemberKind kind, string? typeName, string? libraryName, object? reference, int primitive)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
        TypeName = typeName;
        LibraryName = libraryName;
        Reference = reference;
        Primitive = primitive;
    }

    public string Name { get; }

    public NrbfMemberKind Kind { get; }

    /// <summary>The declared type name of a <see cref="NrbfMemberKind.SystemClass"/> or <see cref="NrbfMemberKind.Class"/> member.</summary>
    public string? TypeName { get; }

    /// <summary>The library of a <see cref="NrbfMemberKind.Class"/> member's type.</summary>
    public string? LibraryName { get; }

    /// <summary>The string or object the member holds (null is written as null).</summary>
    public object? Reference { get; }

    /// <summary>The value of an Int32 member, or 1/0 for a Boolean one.</summary>
    public int Primitive { get; }

    public static NrbfMember String(string name, string? value) => new(name, NrbfMemberKind.String, null, null, value, 0);

    public static NrbfMember Boolean(string name, bool value) => new(name, NrbfMemberKind.Boolean, null, null, null, value ? 1 : 0);

    public static NrbfMember Int32(string name, int value) => new(name, NrbfMemberKind.Int32, null, null, null, value);

    public static NrbfMember SystemClass(string name, string typeName, NrbfClass? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        return new(name, NrbfMemberKind.SystemClass, typeName, null, value, 0);
    }

    /// <summary>A member holding an array of a platform value type, declared by the array's type name ("…[]").</summary>
    public static NrbfMember SystemArray(string name, string typeName, NrbfValueArray? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        return new(name, NrbfMemberKind.SystemClass, typeName, null, value, 0);
    }

    public static NrbfMember Class(string name, string typeName, string libraryName, NrbfObject? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        return new(name, NrbfMemberKind.Class, typeName, libraryName, value, 0);
    }

    public static NrbfMember StringArray(string name, NrbfStringArray? value) => new(name, NrbfMemberKind.StringArray, null, null, value, 0);
}
