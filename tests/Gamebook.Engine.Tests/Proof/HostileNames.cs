namespace Gamebook.Engine.Tests.Proof;

/// <summary>Names that outside content might hold, each trying to step out of its folder or to change a request.</summary>
public static class HostileNames
{
    public static readonly string[] All =
    [
        "../x",
        "/etc/passwd",
        "C:\\x",
        "a/../../x",
        "%2e%2e%2f",
        "%2e%2e%2fx",
        "x\0y",
        "CON",
        "x.mp3?y",
        "x.mp3#y",
        "",
        " ",
        "..",
        ".",
        "..\\x",
        "x/",
        "~/x",
        "\\\\server\\share\\x",
        new string('a', 300),
    ];

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var name in All)
        {
            data.Add(name);
        }

        return data;
    }
}
