using Gamebook.Engine.Text;
using Gamebook.Testing;

namespace Gamebook.Engine.Tests.Proof;

/// <summary>
/// Mutated fonts through the check and, when it passes them, the native loader in this very
/// process: a crash there is a finding that ends the test run.
/// </summary>
public sealed class FontFuzzTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("gamebook-fontfuzz-").FullName;

    public void Dispose() => Directory.Delete(directory, true);

    [Fact]
    public void Mutated_fonts_are_refused_or_load_without_harm()
    {
        var seed = File.ReadAllBytes(Tests.Text.TrueTypeCheckTests.Sans);
        var tables = Tests.Text.TrueTypeCheckTests.Tables(seed).Values.Where(t => t.Length > 0).ToArray();
        var mutator = new Mutator(17);
        var random = new Random(17);
        var (refused, loaded) = (0, 0);
        var path = Path.Combine(directory, "font.ttf");
        for (var i = 0; i < Mutator.Inputs; i++)
        {
            // Half the inputs keep the file whole and damage one table, where the loader looks.
            byte[] font;
            if (i % 2 == 0)
            {
                var table = tables[random.Next(tables.Length)];
                font = (byte[])seed.Clone();
                var part = mutator.Mutate(seed[table.Offset..(table.Offset + table.Length)]);
                part.AsSpan(0, Math.Min(part.Length, table.Length)).CopyTo(font.AsSpan(table.Offset));
            }
            else
            {
                font = mutator.Mutate(seed);
            }

            Mutator.WithinAMinute(() =>
            {
                if (TrueTypeCheck.Problem(font, FontCodepoints.All) is not null)
                {
                    refused++;
                    return;
                }

                File.WriteAllBytes(path, font);
                FontFileLoader.TryLoad(path, out _, out _, out _);
                loaded++;
            }, $"input {i}");
        }

        Assert.True(refused > 0 && loaded > 0, $"{refused} refused, {loaded} loaded");
    }
}
