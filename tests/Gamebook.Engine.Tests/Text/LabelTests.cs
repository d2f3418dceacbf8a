/*
 * Tests Label and RichTextLabel through the layouts they hand out: when a layout is kept,
 * rewritten in place or replaced, how tall the text wants to be, and which link lies under a
 * point. Make puts a label with its text into a new scene. A test then changes properties, reads
 * Layout again and compares object identity, runs and sizes, often against a second label built
 * from scratch with the same values.
 */
using System.Numerics;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Tests.Text;

public class LabelTests
{
    /// <summary>
    /// Long enough to wrap at width 600, so that narrower and wider labels give different line
    /// counts.
    /// </summary>
    private const string Passage = "The rain had not stopped for three days when the ferryman finally agreed to take you across the river.";

    /// <summary>A label in a scene, its top-left corner at (100, 200) on the canvas.</summary>
    private static T Make<T>(float width, string text)
        where T : Graphic, new()
    {
        // Within this namespace the bare name Scene means the namespace Gamebook.Engine.Scene, so
        // the type has to be written out in full.
        var scene = new global::Gamebook.Engine.Scene.Scene(new ManualClock());
        var obj = new GameObject("text", scene.Root);
        obj.Rect.AnchorAt(0, 0);
        obj.Rect.AnchoredPosition = new Vector2(100, 200);
        obj.Rect.SizeDelta = new Vector2(width, 300);
        var label = obj.AddComponent<T>();
        // The constraint to Graphic offers no text property, so it is set by concrete type. A
        // Graphic of another kind would come back without its text.
        switch (label)
        {
            case RichTextLabel rich:
                rich.text = text;
                break;
            case Label plain:
                plain.text = text;
                break;
        }

        return label;
    }

    [Fact]
    public void Preferred_height_grows_with_the_text_and_shrinks_as_the_width_grows()
    {
        var label = Make<RichTextLabel>(600, Passage);
        var oneLine = 44 * 1.25f;

        var short_ = label.preferredHeight;
        label.text = Passage + " " + Passage;
        var longer = label.preferredHeight;

        // The height is a whole number of 55-high lines, so the remainder is zero.
        Assert.Equal(0, label.Layout.Height % oneLine, 3);
        Assert.True(longer > short_);
        Assert.True(label.GetPreferredHeight(300) > longer);
        Assert.True(label.GetPreferredHeight(1200) < longer);
        Assert.Equal(longer, label.GetPreferredHeight(600));
        // Infinite width never wraps, so even the doubled passage takes one line of 55.
        Assert.Equal(oneLine, label.GetPreferredHeight(float.PositiveInfinity), 3);

        label.text = "";
        // Empty text takes no height at all, not that of one empty line.
        Assert.Equal(0, label.preferredHeight);
    }

    [Fact]
    public void An_idle_re_read_returns_the_same_layout_and_a_change_lays_out_again()
    {
        var label = Make<RichTextLabel>(600, Passage);
        var first = label.Layout;

        Assert.Same(first, label.Layout);
        // Measuring for another width must not push out the layout kept for the label's own width.
        label.GetPreferredHeight(250);
        Assert.Same(first, label.Layout);
        // This is a new string object with the same characters, so the label has to compare text
        // by value to keep its layout.
        label.text = new string(Passage.ToCharArray());
        Assert.Same(first, label.Layout);

        // The changes pile up on one label, so each must set a value that differs from what the
        // label holds by then.
        Action<RichTextLabel>[] changes =
        [
            l => l.text = "Other words",
            l => l.rectTransform.Width = 500,
            l => l.fontSize = 30,
            l => l.family = FontFamily.Interface,
            l => l.style = FontStyle.Bold,
            l => l.alignment = TextAlign.Center,
            l => l.lineSpacing = 1.5f,
            l => l.richText = false,
        ];
        foreach (var change in changes)
        {
            var before = label.Layout;
            change(label);
            Assert.NotSame(before, label.Layout);
            // After the change the new layout is kept in its turn.
            Assert.Same(label.Layout, label.Layout);
        }
    }

    /// <summary>
    /// In the accepted cases only digits change. "10:00" to "9:59" alters the length, "00 01" puts
    /// a space where a line could break, and "00:1W" brings in a letter. Text with a tag or a
    /// "&lt;" before or after the change is laid out anew, even when just one digit differs.
    /// </summary>
    public static TheoryData<float, string, string, bool> SameShapeCases => new()
    {
        // width, the text shown, the next one, whether the next one takes the layout's place
        { 600, "00:59", "01:00", true },
        { 600, "Decisions in 1:12", "Decisions in 0:59", true },
        { 150, "Decisions in 1:12", "Decisions in 0:09", true },
        { 600, "Decisions in 10:00", "Decisions in 9:59", false },
        { 600, "00:01", "00 01", false },
        { 600, "00:01", "00:1W", false },
        { 600, "<b>00:01</b>", "<b>00:02</b>", false },
        { 600, "1 > 2", "1 < 2", false },
        { 600, "1 < 2", "1 < 3", false },
    };

    [Theory]
    [MemberData(nameof(SameShapeCases))]
    public void A_label_rewriting_in_place_shows_what_a_fresh_layout_of_the_new_text_shows(float width, string shown, string next, bool inPlace)
    {
        var label = Make<RichTextLabel>(width, shown);
        label.rewritesInPlace = true;
        var before = label.Layout;
        // The version is copied now because a rewrite changes this same object, and reading it
        // later would give the new number.
        var version = before.Version;

        label.text = next;
        var after = label.Layout;
        // A label that never showed the old text gives the expected result, whichever way the
        // update was made.
        AssertSameLook(Make<RichTextLabel>(width, next).Layout, after);
        Assert.Equal(inPlace, ReferenceEquals(before, after));
        // A rewrite raises the version by one, while a newly made layout starts at 0.
        Assert.Equal(inPlace ? version + 1 : 0, after.Version);
        Assert.Same(after, label.Layout);

        // Laid out again at another width, recoloured, or back to the first text, it stays right.
        label.rectTransform.Width = width - 40;
        AssertSameLook(Make<RichTextLabel>(width - 40, next).Layout, label.Layout);
        label.color = Color.Black;
        var black = Make<RichTextLabel>(width - 40, next);
        black.color = Color.Black;
        AssertSameLook(black.Layout, label.Layout);
        label.text = shown;
        // Only the texts are compared here, since this label is now black and the fresh one has
        // the default colour.
        Assert.Equal(Make<RichTextLabel>(width - 40, shown).Layout.Runs.Select(r => r.Text), label.Layout.Runs.Select(r => r.Text));
    }

    private static void AssertSameLook(TextLayout expected, TextLayout actual)
    {
        Assert.Equal(expected.Runs, actual.Runs);
        // The texts are compared separately, so the check does not depend on what equality of runs
        // covers.
        Assert.Equal(expected.Runs.Select(r => r.Text), actual.Runs.Select(r => r.Text));
        Assert.Equal(expected.Lines, actual.Lines);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
    }

    [Fact]
    public void A_colour_change_recolours_the_runs_without_moving_them()
    {
        var label = Make<RichTextLabel>(600, "Go <link=n>north</link> or <color=#00FF00>east</color>");
        var before = label.Layout;

        label.color = Color.Black;
        label.linkColor = new Color(9, 9, 9);
        var after = label.Layout;

        Assert.Equal(before.Runs.Select(r => (r.X, r.Y)), after.Runs.Select(r => (r.X, r.Y)));
        // There are four runs: plain text, the link, plain text and "east". The colour written in
        // the markup wins over the label's, and the link takes linkColor.
        Assert.Equal([Color.Black, new Color(9, 9, 9), Color.Black, new Color(0, 255, 0)], after.Runs.Select(r => r.Color));
        // The layout handed out earlier keeps its old colours, so recolouring must not alter it.
        Assert.Equal(RichTextLabel.DefaultLinkColor, before.Runs[1].Color);
    }

    [Fact]
    public void Without_rich_text_the_markup_is_shown_as_written()
    {
        var label = Make<RichTextLabel>(2000, "<b>bold</b>");
        label.richText = false;

        Assert.Equal("<b>bold</b>", string.Concat(label.Layout.Runs.Select(r => r.Text)));
        Assert.All(label.Layout.Runs, r => Assert.Equal(FontStyle.Regular, r.Face.Style));
    }

    [Fact]
    public void Links_are_found_from_canvas_points_and_clicks_raise_the_event()
    {
        var label = Make<RichTextLabel>(800, "Go <link=\"north\">north</link> or stay.");
        var box = Assert.Single(label.Layout.LinkRects("north"));
        var clicked = new List<string>();
        label.onLinkClicked += clicked.Add;

        // GetLinkAt takes canvas points, while link boxes count from the label's corner, so the
        // corner at (100, 200) is added.
        Assert.Equal("north", label.GetLinkAt(new Vector2(100, 200) + box.Center));
        // Without the corner added, the point lies above the label.
        Assert.Null(label.GetLinkAt(box.Center));
        // This point is (5, 10) inside the label, over "Go" and not the link.
        Assert.Null(label.GetLinkAt(new Vector2(105, 210)));

        label.ClickLink("north");
        Assert.Equal(["north"], clicked);
    }

    [Fact]
    public void A_plain_label_lays_out_like_a_rich_one_without_markup()
    {
        var plain = Make<Label>(400, "Tags <b>stay</b> as text, and it wraps like the rest");
        var rich = Make<RichTextLabel>(400, "Tags <b>stay</b> as text, and it wraps like the rest");
        rich.richText = false;

        // Text and position are compared and colour is left out.
        Assert.Equal(rich.Layout.Runs.Select(r => (r.Text, r.X, r.Y)), plain.Layout.Runs.Select(r => (r.Text, r.X, r.Y)));
        Assert.Equal(rich.preferredHeight, plain.preferredHeight);
        Assert.Same(plain.Layout, plain.Layout);
        Assert.True(plain.GetPreferredHeight(200) > plain.preferredHeight);
    }
}
