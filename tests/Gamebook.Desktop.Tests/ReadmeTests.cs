using System.Text.Json;
using System.Text.RegularExpressions;

namespace Gamebook.Desktop.Tests;

/// <summary>What the README tells a newcomer holds for the program and the book it ships.</summary>
public sealed partial class ReadmeTests
{
    private static readonly string Readme = File.ReadAllText(Path.Combine(InstalledBuildTests.RepositoryRoot, "README.md"));

    [Fact]
    public void The_settings_table_names_each_option_with_the_variable_it_has()
    {
        var rows = SettingRow().Matches(Readme).ToDictionary(m => m.Groups["option"].Value, m => m.Groups["variable"].Value is { Length: > 0 } v ? v : null);
        var options = CommandLine.Options.Where(o => o.Name is not ("--help" or "--version")).ToList();

        Assert.Equal(options.Select(o => o.Name).Order(), rows.Keys.Order());
        Assert.All(options, o => Assert.True(rows[o.Name] == o.Variable, $"{o.Name}: the README says {rows[o.Name] ?? "no variable"}, the program {o.Variable ?? "none"}"));
    }

    [Fact]
    public void Every_passage_the_readme_names_is_in_the_shipped_book()
    {
        using var book = JsonDocument.Parse(File.ReadAllText(Path.Combine(InstalledBuildTests.RepositoryRoot, "src", "Gamebook", "Content", "Text", "EN", "VOR.json")));
        var names = book.RootElement.GetProperty("passages").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToHashSet();

        // The JSON examples are books of their own.
        var prose = JsonExample().Replace(Readme, "");
        var named = PassageName().Matches(prose).Select(m => m.Groups["name"].Value).Distinct().ToList();
        Assert.NotEmpty(named);
        Assert.All(named, name => Assert.True(names.Contains(name), $"the README names '{name}', which the book does not have"));
    }

    /// <summary>A row of the settings table: | `--option VALUE` | `VARIABLE` or nothing | default |.</summary>
    [GeneratedRegex(@"^\| `(?<option>--[a-z-]+)[^`]*` \| (?:`(?<variable>[A-Z_]+)`)? *\|", RegexOptions.Multiline)]
    private static partial Regex SettingRow();

    [GeneratedRegex(@"^```json\n.*?^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex JsonExample();

    /// <summary>A passage name as the README gives one: after reader: or decisions:, or quoted like "4 The pharmacy".</summary>
    [GeneratedRegex(@"(?:(?:reader|decisions):|"")(?<name>\d+ [A-Z][\w' ]*?)[`""]")]
    private static partial Regex PassageName();
}
