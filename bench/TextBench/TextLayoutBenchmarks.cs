using System.Text;
using BenchmarkDotNet.Attributes;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;

namespace Gamebook.Benchmarks;

/// <summary>
/// A long passage (3,000 words, six links, some bold and italic) laid out in the reading column
/// at the reading size: a fresh layout, the same with parsing, and a label read on an idle frame.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private const int Words = 3000;
    private const float ColumnWidth = 980;

    private static readonly string[] Vocabulary =
    [
        "the", "river", "ran", "cold", "under", "bridge", "and", "you", "walked", "towards", "old", "mill",
        "el", "camí", "de", "la", "muntanya", "és", "llarg", "però", "l'aigua", "col·lecció", "«ara»", "què",
        "lantern", "ferryman", "whispered", "—", "silence", "…", "before", "dawn", "coin", "shadows",
    ];

    private string markup = "";
    private IReadOnlyList<RichTextSpan> spans = [];
    private TextLayoutSettings settings;
    private RichTextLabel label = null!;

    [GlobalSetup]
    public void Setup()
    {
        markup = Passage();
        spans = RichTextParser.Parse(markup);
        settings = new TextLayoutSettings { WrapWidth = ColumnWidth, FontSize = 44, LineSpacing = 1.25f, LinkColor = RichTextLabel.DefaultLinkColor };

        var obj = new GameObject("passage");
        obj.Rect.SizeDelta = new System.Numerics.Vector2(ColumnWidth, 100);
        label = obj.AddComponent<RichTextLabel>();
        label.text = markup;

        // Loads the faces and fills the word caches, as the first frame that shows text does.
        _ = TextLayout.Create(spans, settings);
        _ = label.Layout;
    }

    [Benchmark(Baseline = true)]
    public TextLayout Layout() => TextLayout.Create(spans, settings);

    [Benchmark]
    public TextLayout ParseAndLayout() => TextLayout.Create(RichTextParser.Parse(markup), settings);

    [Benchmark]
    public TextLayout IdleLabelRead() => label.Layout;

    private static string Passage()
    {
        var random = new Random(2024);
        var text = new StringBuilder();
        var linkEvery = Words / 6;
        for (var i = 0; i < Words; i++)
        {
            var word = Vocabulary[random.Next(Vocabulary.Length)];
            if (i % linkEvery == linkEvery / 2)
            {
                text.Append($"<link=\"choice{i / linkEvery}\">{word} onwards</link>");
                i++;
            }
            else if (i % 97 == 0)
            {
                text.Append("<b>").Append(word).Append("</b>");
            }
            else if (i % 61 == 0)
            {
                text.Append("<i>").Append(word).Append("</i>");
            }
            else
            {
                text.Append(word);
            }

            text.Append(i % 150 == 149 ? "\n\n" : " ");
        }

        return text.ToString();
    }
}
