#pragma warning disable SYSLIB0011, SYSLIB0050 // The old serialiser is the reference the save files are checked against.

using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Gamebook.Scripts;

namespace Gamebook.Tests.SaveFiles;

/// <summary>
/// Writes the game's save records with the platform's old object serialiser. The serialiser
/// names classes after the types it is given, so the records are mirrored field for field (in
/// their declared order) into classes without a namespace in a library of the chosen name, built
/// at run time; a binder can rename the platform's own types the way another runtime names them.
/// </summary>
internal sealed class PlatformSerializerOracle
{
    private static readonly Type[] RecordTypes =
        [typeof(InfoData), typeof(GameData), typeof(PlayerVisitedPassages), typeof(PlayerCheckpoint), typeof(Checkpoint)];

    private readonly Dictionary<Type, Type> mirrors = [];
    private readonly SerializationBinder? binder;

    public PlatformSerializerOracle(string libraryName, SerializationBinder? binder = null)
    {
        this.binder = binder;
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(libraryName), AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule(new AssemblyName(libraryName).Name!);
        var builders = RecordTypes.ToDictionary(
            t => t,
            t => module.DefineType(t.Name, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Serializable));
        foreach (var (record, builder) in builders)
        {
            builder.DefineDefaultConstructor(MethodAttributes.Public);
            foreach (var field in Fields(record))
            {
                builder.DefineField(field.Name, MirrorType(field.FieldType, builders), FieldAttributes.Public);
            }
        }

        foreach (var (record, builder) in builders)
        {
            mirrors[record] = builder.CreateType();
        }
    }

    public static PlatformSerializerOracle Default { get; } = new(SaveRecordCodec.Library);

    /// <summary>The bytes the platform serialiser writes for <paramref name="record"/>.</summary>
    public byte[] Serialize(object record)
    {
        var formatter = new BinaryFormatter { Binder = binder };
        var buffer = new MemoryStream();
        formatter.Serialize(buffer, Mirror(record)!);
        return buffer.ToArray();
    }

    private static IEnumerable<FieldInfo> Fields(Type record) =>
        record.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(f => f.MetadataToken);

    private static Type MirrorType(Type type, IReadOnlyDictionary<Type, TypeBuilder> builders)
    {
        if (builders.TryGetValue(type, out var builder))
        {
            return builder;
        }

        if (type.IsGenericType)
        {
            return type.GetGenericTypeDefinition().MakeGenericType([.. type.GetGenericArguments().Select(a => MirrorType(a, builders))]);
        }

        return type;
    }

    // Strings, lists of strings and maps keep their identity: the serialiser writes a repeated
    // reference once, and a list's spare capacity and change counter are part of its form.
    private object? Mirror(object? value)
    {
        if (value is null)
        {
            return null;
        }

        if (mirrors.TryGetValue(value.GetType(), out var mirrorType))
        {
            var mirror = Activator.CreateInstance(mirrorType)!;
            foreach (var field in Fields(value.GetType()))
            {
                mirrorType.GetField(field.Name)!.SetValue(mirror, Mirror(field.GetValue(value)));
            }

            return mirror;
        }

        if (value is List<PlayerCheckpoint> checkpoints)
        {
            var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(mirrors[typeof(PlayerCheckpoint)]), checkpoints.Capacity)!;
            foreach (var checkpoint in checkpoints)
            {
                list.Add(Mirror(checkpoint));
            }

            return list;
        }

        return value;
    }
}

/// <summary>Renames the platform's collection types the way a runtime without the old names writes them.</summary>
internal sealed class CoreLibraryNamesBinder : SerializationBinder
{
    public static readonly string CoreLibrary = typeof(object).Assembly.FullName!;

    public override Type? BindToType(string assemblyName, string typeName) => null;

    public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        if (serializedType.Assembly == typeof(object).Assembly)
        {
            assemblyName = CoreLibrary;
            typeName = serializedType.FullName;
        }
        else
        {
            assemblyName = null;
            typeName = null;
        }
    }
}
