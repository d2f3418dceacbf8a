using System.Numerics;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scenes;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Layout;

/// <summary>
/// The menu, a passage with its decisions out and an ending, laid out on the canvas each window
/// size shows (two canvas units a screen unit at all of them) in each theme: no two controls
/// overlap, every control lies inside the window, the passage keeps a readable measure, and
/// its lines are as tall as in the default window.
/// </summary>
public sealed class WindowLayoutTests
{
    private const string Prose =
        "The flour sacks have stopped smelling of bread. Three nights you have slept on them, in the cellar under your " +
        "family's bakery, with the trapdoor bolted and a kitchen knife beside your pillow. Three nights of footsteps in " +
        "the street above: slow, dragging, never stopping.\n\nThe batteries of the little radio are almost gone. You turn " +
        "the dial with cold fingers until a voice comes through the hiss, and you hold your breath so as not to lose a " +
        "word. The last bus leaves from the south end of the old bridge at first light. There will be no other. Air " +
        "evacuation continues from the roof of the county hospital until two in the morning. Do not travel alone. Do not " +
        "approach anyone who has been bitten.\n\nYou fill your pockets: the knife, a torch, a bottle of water, the end of " +
        "a loaf gone hard as wood. Above you, something brushes along the shop window and moves on. You count to a " +
        "hundred, and then to a hundred again, and nothing comes back.";

    private static readonly (int Width, int Height)[] Sizes = [(480, 800), (540, 960), (800, 600), (1280, 720), (1366, 768), (1920, 1080), (2560, 1440)];

    public static TheoryData<int, int, string> Windows()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (width, height) in Sizes)
        {
            foreach (var palette in Theme.All)
            {
                data.Add(width, height, palette.Name);
            }
        }

        return data;
    }

    /// <summary>A passage long enough to scroll in every window, with three decisions.</summary>
    internal static BookBuilder Book() => new BookBuilder()
        .Passage("1 The cellar", Prose, ("Climb the stairs into the shop", "2 The shop"), ("Slip out by the back door into the alley", "2 The shop"),
            ("Wait for the morning under the sacks", "2 The shop"))
        .End("2 The shop", "Dawn finds you alive.");

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_fits_the_window_with_nothing_overlapping_and_text_of_one_size_and_measure(int width, int height, string theme)
    {
        using var content = Books.Content(Book());
        var lineAtDefault = Reader(content, 540, 960, "dark", _ => { }).LineHeight;
        var canvas = new Vector2(width, height) * 2;

        using (var menu = GameHarness.AtMenu(content.Root, canvas: canvas))
        {
            Theme.Apply(Theme.Named(theme), menu.Host.Scene.Root);
            menu.Host.StepSeconds(0.5);
            var panel = menu.Menu.gameObject;
            CheckControls(panel, canvas, "menu", Rect(panel, "Title"), Rect(panel, "SubtitleBand"), Rect(panel, "CreditsBand"), Rect(panel, "EndingsFound"));
        }

        var reader = Reader(content, width, height, theme, game =>
        {
            var panel = game.Reader.gameObject;
            Assert.True(game.Reader.gobLinksContainer.ActiveInHierarchy, "the decisions are out");
            CheckControls(panel, canvas, "passage");

            // The picture fills the window behind the column, or stands beside it from 4:3 on.
            var picture = Rect(panel, "Background");
            var column = Rect(panel, "Column");
            if (width >= height * 4 / 3)
            {
                Assert.Equal((0f, canvas.X), (picture.X, column.Right));
                Assert.Equal(picture.Right, column.X, 0.5f);
            }
            else
            {
                Assert.Equal(new RectF(0, 0, canvas.X, canvas.Y), picture);
            }

            game.Reader.deadContainers[3].SetActive(true);
            game.Host.StepSeconds(1);
            CheckControls(game.Reader.deadContainers[3], canvas, "ending");
        });

        Assert.InRange(reader.CharsPerLine, 35, 75);
        Assert.Equal(lineAtDefault, reader.LineHeight, 0.01f);
    }

    /// <summary>Opens the passage with its decisions out, checks it, and measures its text: characters a full line and line height.</summary>
    private static (double CharsPerLine, float LineHeight) Reader(TempContent content, int width, int height, string theme, Action<GameHarness> check)
    {
        using var game = GameHarness.Start(content.Root, new Vector2(width, height) * 2);
        Theme.Apply(Theme.Named(theme), game.Host.Scene.Root);
        game.Settle();
        check(game);
        return Measure(game);
    }

    [Fact]
    public void A_larger_text_size_widens_the_column_to_keep_its_measure()
    {
        using var content = Books.Content(Book());
        using var game = GameHarness.Start(content.Root, new Vector2(1920, 1080) * 2);
        game.Settle();
        var column = game.Reader.gameObject.FindDescendant("Column")!.Rect;
        var (before, width) = (Measure(game), column.Width);

        GameManager.fontSize = DesktopSettings.DefaultFontSize * 1.25f;
        game.Settle();

        // The text inside the column is a quarter wider, so a line holds as many characters.
        var after = Measure(game);
        Assert.Equal((width - WindowShape.TextInset) * 1.25f, column.Width - WindowShape.TextInset, 1f);
        Assert.InRange(after.CharsPerLine, before.CharsPerLine - 2, before.CharsPerLine + 2);
        Assert.Equal(before.LineHeight * 1.25f, after.LineHeight, 0.5f);
    }

    /// <summary>The passage's first section: its characters a full line and its line height.</summary>
    private static (double CharsPerLine, float LineHeight) Measure(GameHarness game)
    {
        var label = game.Reader.content.Children.Select(c => c.GetComponent<RichTextLabel>()).First(l => l is not null)!;
        var lines = label.Layout.Lines;
        var runs = label.Layout.Runs;

        // Full lines only: the last line of a paragraph (followed by a blank or nothing) is short by nature.
        var full = Enumerable.Range(0, lines.Count - 1)
            .Where(l => lines[l + 1].Width > 0 && lines[l].Width > 0)
            .Select(l => Enumerable.Range(lines[l].FirstRun, lines[l].RunCount).Sum(r => runs[r].Text.Length))
            .ToList();
        Assert.True(full.Count >= 3, $"only {full.Count} full lines");
        return (full.Average(), lines[0].Height);
    }

    private static RectF Rect(GameObject panel, string name) => panel.FindDescendant(name)!.Rect.WorldRect();

    /// <summary>
    /// Every control that can be used under <paramref name="panel"/>, as much of it as its masks
    /// show, lies inside the canvas and overlaps no other control nor any of <paramref name="others"/>,
    /// which overlap no one another either.
    /// </summary>
    private static void CheckControls(GameObject panel, Vector2 canvas, string screen, params RectF[] others)
    {
        var controls = panel.GetComponentsInChildren<Selectable>()
            .Where(s => s.isActiveAndEnabled && s.interactable)
            .Select(s => (Name: s.gameObject.Name, Rect: Shown(s.gameObject)))
            .Where(c => c.Rect.Width > 0 && c.Rect.Height > 0)
            .ToList();
        Assert.NotEmpty(controls);
        var window = new RectF(0, 0, canvas.X, canvas.Y);

        // A panel put away below the edge (the volume slider) is out of reach of mouse and keys alike.
        controls.RemoveAll(c => Area(window.Intersect(c.Rect)) == 0 && c.Rect.Y >= window.Bottom);
        foreach (var (name, rect) in controls)
        {
            Assert.True(window.Intersect(rect) == rect, $"{screen}: {name} {rect} is not inside the window {window}");
            foreach (var other in others)
            {
                Assert.True(Area(rect.Intersect(other)) < 1, $"{screen}: {name} {rect} overlaps {other}");
            }
        }

        for (var i = 0; i < others.Length; i++)
        {
            for (var j = i + 1; j < others.Length; j++)
            {
                Assert.True(Area(others[i].Intersect(others[j])) < 1, $"{screen}: {others[i]} overlaps {others[j]}");
            }
        }

        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                Assert.True(Area(controls[i].Rect.Intersect(controls[j].Rect)) < 1,
                    $"{screen}: {controls[i].Name} {controls[i].Rect} overlaps {controls[j].Name} {controls[j].Rect}");
            }
        }
    }

    /// <summary>An object's rectangle cut to the masks above it.</summary>
    private static RectF Shown(GameObject obj)
    {
        var rect = obj.Rect.WorldRect();
        for (var parent = obj.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.GetComponent<RectMask>() is not null)
            {
                rect = rect.Intersect(parent.Rect.WorldRect());
            }
        }

        return rect;
    }

    private static float Area(RectF rect) => rect.Width * rect.Height;
}
