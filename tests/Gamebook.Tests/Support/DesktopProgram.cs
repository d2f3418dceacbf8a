using System.Reflection;

namespace Gamebook.Tests.Support;

/// <summary>
/// The desktop program of this build (the project references it, so it is built before these
/// tests and never stale), run as a child process by the tests of its subcommands.
/// </summary>
internal static class DesktopProgram
{
    public static string Path { get; } = Find();

    private static string Find()
    {
        var path = typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopProgramPath").Value!;
        return File.Exists(path) ? System.IO.Path.GetFullPath(path) : throw new FileNotFoundException("The desktop program is not built", path);
    }
}
