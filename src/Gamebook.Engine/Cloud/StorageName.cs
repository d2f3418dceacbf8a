namespace Gamebook.Engine.Cloud;

/// <summary>
/// The names a bucket reference may take: one plain file or folder name made of ASCII letters,
/// digits, '.', '-' and '_', at most 128 characters. The same name becomes part of a request URL
/// and of a local file path, so anything that could step out of a folder (separators, "..") or
/// change the request (query, fragment, escapes) is refused before it touches either.
/// </summary>
public static class StorageName
{
    public const int MaxLength = 128;

    // Windows opens these as devices whatever the folder or extension; refusing them everywhere
    // keeps a bucket that works on one desktop working on the others.
    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Null when <paramref name="name"/> is a valid name, else why it is not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }

        if (name.Length > MaxLength)
        {
            return $"the name is longer than {MaxLength} characters";
        }

        foreach (var c in name)
        {
            if (!IsAllowed(c))
            {
                return $"'{Printable(name)}' holds {Describe(c)}; only letters, digits, '.', '-' and '_' are allowed";
            }
        }

        if (name.Trim('.').Length == 0)
        {
            return $"'{name}' names no file";
        }

        // Windows drops trailing dots, so "a." and "a" would be the same file there.
        if (name.EndsWith('.'))
        {
            return $"'{name}' ends with a dot";
        }

        var stem = name.Split('.')[0];
        if (DeviceNames.Contains(stem))
        {
            return $"'{name}' is a device name on Windows";
        }

        return null;
    }

    public static bool IsValid(string? name) => Problem(name) is null;

    /// <exception cref="ArgumentException">The name is not valid; the message says why.</exception>
    public static void Validate(string? name)
    {
        var problem = Problem(name);
        if (problem is not null)
        {
            throw new ArgumentException("Invalid storage name: " + problem, nameof(name));
        }
    }

    private static bool IsAllowed(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '-' or '_';

    private static string Describe(char c) => c switch
    {
        '/' or '\\' => $"a path separator '{c}'",
        _ when char.IsControl(c) => $"a control character U+{(int)c:X4}",
        _ => $"'{c}'",
    };

    // Keeps control characters out of log lines built from the message.
    private static string Printable(string name) =>
        string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));
}
