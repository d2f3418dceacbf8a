using Gamebook.Scripts.Classes;

namespace Gamebook.Tools;

/// <summary>What the screens around the story need: localization tables, tutorial pages and the code's pictures.</summary>
public sealed partial class BookChecker
{
    /// <summary>Both tables have the same keys, every key the code looks up, string values and sound markup.</summary>
    private void CheckLocalization()
    {
        var tables = new List<(string Name, string File, Dictionary<string, string> Keys)>();
        foreach (var (code, name, _) in Languages)
        {
            // The code builds this path with the lower-case language code; the store finds either spelling.
            if (Read($"Text/{code.ToLowerInvariant()}/LocalizedText", BookReader.ReadLocalization, out var file) is not { } keys)
            {
                continue;
            }

            tables.Add((name, file, keys));
            foreach (var (key, value) in keys)
            {
                if (MarkupCheck.Problem(value) is { } markup)
                {
                    report.Add(file, null, $"key '{key}': {markup}");
                }
            }

            foreach (var key in CodeReferences.LocalizationKeys.Where(k => !keys.ContainsKey(k)))
            {
                report.Add(file, null, $"key '{key}' is missing: the program looks it up (the screen would show ***)");
            }
        }

        for (var i = 1; i < tables.Count; i++)
        {
            foreach (var key in tables[0].Keys.Keys.Where(k => !tables[i].Keys.ContainsKey(k)))
            {
                report.Add(tables[i].File, null, $"key '{key}' is missing: the {tables[0].Name} table has it");
            }

            foreach (var key in tables[i].Keys.Keys.Where(k => !tables[0].Keys.ContainsKey(k)))
            {
                report.Add(tables[0].File, null, $"key '{key}' is missing: the {tables[i].Name} table has it");
            }
        }
    }

    /// <summary>Each language's tutorial: pages numbered 0 to n-1, each with text and its picture present, sound markup.</summary>
    private void CheckTutorials()
    {
        foreach (var (code, _, _) in Languages)
        {
            if (Read($"Text/{code}/Tutorial", BookReader.ReadTutorial, out var file) is not { } pages)
            {
                continue;
            }

            foreach (var page in pages)
            {
                var where = $"page {page.Id}";
                if (string.IsNullOrWhiteSpace(page.Text))
                {
                    report.Add(file, where, "no text");
                }

                foreach (var (member, text) in (ReadOnlySpan<(string, string?)>)[("text", page.Text), ("text_link", page.LinkText)])
                {
                    if (MarkupCheck.Problem(text) is { } markup)
                    {
                        report.Add(file, where, $"\"{member}\": {markup}");
                    }
                }

                if (page.Img is { Length: > 0 } img && store.LoadSprite(CodeReferences.TutorialPictures + img) is null)
                {
                    report.Add(file, where, $"picture '{CodeReferences.TutorialPictures}{img}' not found");
                }
            }
        }
    }

    /// <summary>The pictures the screens load by name (titles, popups, endings, icons) exist and are PNG files.</summary>
    private void CheckCodePictures()
    {
        foreach (var picture in CodeReferences.Pictures.Where(p => store.LoadSprite(p) is null))
        {
            report.Add(picture + ".png", null, "picture not found (the program shows it)");
        }
    }
}
