using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Gamebook.Engine.Diagnostics;
using Raylib_cs;

namespace Gamebook.Desktop.Hosting;

/// <summary>
/// Records mouse-button and key events as the window library delivers them, between frames, so
/// that a press and its release inside one frame (a quick touchpad tap, a synthetic click, a
/// fast key tap) both reach the scene; Raylib itself keeps only the state at the frame's end,
/// and loses such a press. The window library (GLFW, linked into Raylib's native library) calls
/// back once per event: these callbacks are put in front of Raylib's, which still run first, so
/// Raylib's own state stays as it was. GLFW's functions are not exported by the library, so they
/// are found through its symbol table; where that cannot be done (a stripped library, another
/// system) <see cref="TryInstall"/> gives null and input is polled once a frame.
/// </summary>
internal sealed unsafe class InputRecorder : IDisposable
{
    private const int GlfwRelease = 0;
    private const int GlfwPress = 1;
    private const int GlfwRepeat = 2;

    /// <summary>One recorded event: a mouse button (<see cref="IsKey"/> false) or a key, with the pointer where it was.</summary>
    public readonly record struct InputEvent(bool IsKey, int Code, bool Pressed, bool Repeat, int Mods, Vector2 Mouse);

    private static readonly List<InputEvent> Pending = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> raylibKey;

    private readonly nint window;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> setMouseButtonCallback;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> setKeyCallback;

    private InputRecorder(nint window, nint setMouseButton, nint setKey)
    {
        this.window = window;
        setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setMouseButton;
        setKeyCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey;
        raylibMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouseButtonCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKeyCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
    }

    /// <summary>Installs the recorder on the open window; null (with one log line) when the window library's functions cannot be found.</summary>
    public static InputRecorder? TryInstall()
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return Unavailable("the window library's functions are looked up only on Linux");
            }

            var path = File.ReadLines("/proc/self/maps").Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .Where(fields => fields.Length >= 6 && Path.GetFileName(fields[5]).StartsWith("libraylib.so", StringComparison.Ordinal))
                .Select(fields => fields[5]).FirstOrDefault();
            if (path is null)
            {
                return Unavailable("Raylib's native library is not among the loaded ones");
            }

            var symbols = new Dictionary<string, ulong>(StringComparer.Ordinal);
            using (var elf = ELFReader.Load(path))
            {
                foreach (var table in elf.Sections.OfType<ISymbolTable>())
                {
                    foreach (var entry in table.Entries)
                    {
                        if (entry is SymbolEntry<ulong> { Value: > 0 } symbol && entry.Name is "InitWindow" or "glfwGetCurrentContext" or "glfwSetMouseButtonCallback" or "glfwSetKeyCallback")
                        {
                            symbols[entry.Name] = symbol.Value;
                        }
                    }
                }
            }

            if (symbols.Count < 4)
            {
                return Unavailable("its symbol table does not name the window library's functions");
            }

            // Where the library is loaded: an exported function's address less its offset in the file.
            var library = NativeLibrary.Load(path);
            var loadBase = NativeLibrary.GetExport(library, "InitWindow") - (nint)symbols["InitWindow"];
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(loadBase + (nint)symbols["glfwGetCurrentContext"]);
            var window = currentContext();
            if (window == 0)
            {
                return Unavailable("no window is current");
            }

            return new InputRecorder(window, loadBase + (nint)symbols["glfwSetMouseButtonCallback"], loadBase + (nint)symbols["glfwSetKeyCallback"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or InvalidOperationException)
        {
            return Unavailable(e.Message);
        }
    }

    /// <summary>Takes the events recorded since the last call, in the order they came.</summary>
    public List<InputEvent> Take()
    {
        var taken = new List<InputEvent>(Pending);
        Pending.Clear();
        return taken;
    }

    /// <summary>Gives the window its own callbacks back.</summary>
    public void Dispose()
    {
        setMouseButtonCallback(window, (nint)raylibMouseButton);
        setKeyCallback(window, (nint)raylibKey);
        raylibMouseButton = null;
        raylibKey = null;
        Pending.Clear();
    }

    private static InputRecorder? Unavailable(string why)
    {
        Log.Info($"Input is read once a frame ({why}): a press and release within one frame may be missed.");
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (raylibMouseButton != null)
            {
                raylibMouseButton(window, button, action, mods);
            }

            if (button == (int)MouseButton.Left && action is GlfwPress or GlfwRelease)
            {
                Pending.Add(new InputEvent(false, button, action == GlfwPress, false, mods, Raylib.GetMousePosition()));
            }
        }
        catch (Exception)
        {
            // Nothing may leave a callback from native code; the event is lost, as it was before.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            if (raylibKey != null)
            {
                raylibKey(window, key, scancode, action, mods);
            }

            if (action is GlfwPress or GlfwRepeat)
            {
                Pending.Add(new InputEvent(true, key, true, action == GlfwRepeat, mods, default));
            }
        }
        catch (Exception)
        {
        }
    }
}
