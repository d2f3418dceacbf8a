/*
 * Checks the colours of each theme by calculation, without opening a window. The tables name the
 * surfaces and the top colour as selectors on a palette; the contrast test runs them over three
 * grounds, flattens the layers with Composite and passes the two opaque results to Check, which
 * records a ratio that is too low. A second test requires the parts of a palette to differ from
 * one another. Failures are collected first, so one run lists all the weak pairs of a theme.
 */
using Gamebook.Engine.Scene;
using Gamebook.Scenes;

namespace Gamebook.Tests.Layout;

/// <summary>
/// Every text of every theme against what it is drawn on, composited as the window draws it:
/// translucent surfaces over the darkest and the lightest picture (and over the sky beside the
/// column), at least 4.5:1 for text and 3:1 for the parts of controls.
/// </summary>
public sealed class ThemeContrastTests
{
    /// <summary>
    /// Minimum ratios to one: text must reach the higher, parts of controls the lower.
    /// </summary>
    private const double Text = 4.5, Control = 3;

    /// <summary>
    /// A selector rather than a colour, so the tables can be built once and read with whichever
    /// palette is under test.
    /// </summary>
    private static Func<Palette, Color> Ink => p => p.Ink;

    private static Func<Palette, Color> InkDim => p => p.InkDim;

    private static Func<Palette, Color> AccentSoft => p => p.AccentSoft;

    /// <summary>What is drawn, its minimum contrast, the surfaces under it (bottom first) and the colour on top.</summary>
    private static readonly (string What, double Min, Func<Palette, Color>[] Under, Func<Palette, Color> Top)[] Pairs =
    [
        ("passage text", Text, [p => p.Veil, p => p.Backdrop], Ink),
        ("reader title", Text, [p => p.Veil, p => p.Header], Ink),
        ("silent-narration notice", Text, [p => p.Veil, p => p.Header], InkDim),
        ("text toggle, settings and help buttons", Text, [p => p.Veil, p => p.Panel], AccentSoft),
        ("decisions tab", Text, [p => p.Veil, p => p.Drawer], AccentSoft),
        ("decision buttons", Text, [p => p.Veil, p => p.Drawer, p => p.PanelRaised], AccentSoft),
        ("player bar times", Text, [p => p.Veil, p => p.Bar], InkDim),
        ("menu subtitle", Text, [p => p.Shade, p => p.Header], Ink),
        ("menu credits", Text, [p => p.Shade, p => p.Header], InkDim),
        ("menu main button", Text, [p => p.Shade, p => p.Accent], p => p.OnAccent),
        ("menu delete button", Text, [p => p.Shade, p => p.PanelRaised], Ink),
        ("menu download and language buttons", Text, [p => p.Shade, p => p.Panel], AccentSoft),
        ("loading caption", Text, [p => p.Shade, p => p.Dim], Ink),
        ("card title", Text, [p => p.Veil, p => p.Dim, p => p.Drawer], AccentSoft),
        ("card text", Text, [p => p.Veil, p => p.Dim, p => p.Drawer], Ink),
        ("download status", Text, [p => p.Shade, p => p.Dim, p => p.Drawer], InkDim),
        ("the survived ending's title", Text, [p => p.Veil, p => p.Dim, p => p.Drawer], p => p.Highlight),
        ("card second button", Text, [p => p.Veil, p => p.Dim, p => p.Drawer, p => p.PanelRaised], Ink),
        ("card main button", Text, [p => p.Veil, p => p.Dim, p => p.Drawer, p => p.Accent], p => p.OnAccent),
        ("tutorial page", Text, [p => p.Veil, p => p.Backdrop], Ink),
        ("player bar icons", Control, [p => p.Veil, p => p.Bar, p => p.IconDisc], Ink),
        ("slider handle on the bar", Control, [p => p.Veil, p => p.Bar], p => p.Handle),
        ("passage scroll bar", Control, [p => p.Veil, p => p.Backdrop], InkDim),
        ("focus ring on a button", Control, [p => p.Veil, p => p.Panel], p => p.Highlight),
        ("focus ring on a card", Control, [p => p.Veil, p => p.Dim, p => p.Drawer], p => p.Highlight),
        ("focus ring on the bar", Control, [p => p.Veil, p => p.Bar], p => p.Highlight),
    ];

    /// <summary>Parts of controls told apart by colour: the slider's fill against the rest of its track.</summary>
    private static readonly (string What, Func<Palette, Color>[] Under, Func<Palette, Color> Filled, Func<Palette, Color> Unfilled)[] Fills =
    [
        ("time slider", [p => p.Veil, p => p.Bar, p => p.Track], p => p.Fill, p => p.Track),
        ("download progress", [p => p.Shade, p => p.Dim, p => p.Drawer, p => p.Track], p => p.Fill, p => p.Track),
    ];

    /// <summary>What lies under the window's surfaces: the darkest and lightest picture, and the sky.</summary>
    private static IEnumerable<(string Name, Color Colour)> Grounds(Palette palette) =>
        [("a black picture", new Color(0, 0, 0)), ("a white picture", new Color(255, 255, 255)), ("the sky", palette.Sky)];

    /// <summary>
    /// Themes are passed by name, which makes each one a separate test case; the tests look the
    /// palette up again from that name.
    /// </summary>
    public static TheoryData<string> Themes() => [.. Theme.All.Select(p => p.Name)];

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_text_and_control_stands_out_from_what_it_is_drawn_on(string theme)
    {
        var palette = Theme.Named(theme);
        var failures = new List<string>();
        // A translucent surface lets the ground through, so a pair that passes over black may
        // still fail over white.
        foreach (var (name, ground) in Grounds(palette))
        {
            foreach (var (what, min, under, top) in Pairs)
            {
                // The layers must be listed bottom first, since each is blended over the result of
                // those before it.
                var back = Composite(ground, under.Select(part => part(palette)));
                // The top colour is blended over the finished background as well, so a translucent
                // ink is judged as it appears and not at full strength.
                var front = Composite(back, [top(palette)]);
                Check(failures, $"{what} on {name}", min, front, back);
            }

            foreach (var (what, under, filled, unfilled) in Fills)
            {
                var track = Composite(ground, under.Select(part => part(palette)));
                // Here the two colours compared lie side by side on the same track, and the lower
                // minimum for controls applies.
                Check(failures, $"{what} fill on {name}", Control, Composite(track, [filled(palette)]), Composite(track, [unfilled(palette)]));
            }
        }

        Assert.True(failures.Count == 0, $"{theme}:\n" + string.Join("\n", failures));
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void No_two_parts_of_a_palette_share_a_colour_so_a_switch_recolours_each_as_its_part(string theme)
    {
        var palette = Theme.Named(theme);
        var colours = Theme.Parts.Select(part => part(palette)).ToList();
        // One shared colour makes the distinct count smaller: 12 parts with two alike give 11, and
        // the test fails.
        Assert.Equal(colours.Count, colours.Distinct().Count());
        Assert.DoesNotContain(Color.Clear, colours);
    }

    private static void Check(List<string> failures, string what, double min, Color front, Color back)
    {
        var ratio = Ratio(front, back);
        // A ratio equal to the minimum passes. The message rounds to two places, so 4.496 fails
        // although it is printed as 4.50.
        if (ratio < min)
        {
            failures.Add($"  {what}: {ratio:0.00}:1 (needs {min}:1)");
        }
    }

    /// <summary>
    /// Blends the layers in turn over the ground, whose own alpha is not used. A layer with alpha
    /// 255 replaces what is below and one with alpha 0 changes nothing; white at alpha 128 over
    /// black gives 128 in each channel.
    /// </summary>
    private static Color Composite(Color ground, IEnumerable<Color> layers)
    {
        var (r, g, b) = (ground.R / 255.0, ground.G / 255.0, ground.B / 255.0);
        foreach (var layer in layers)
        {
            var a = layer.A / 255.0;
            (r, g, b) = (r + (layer.R / 255.0 - r) * a, g + (layer.G / 255.0 - g) * a, b + (layer.B / 255.0 - b) * a);
        }

        // Rounding happens once, after the last layer, so errors do not add up. Blending keeps the
        // channels between 0 and 1, so the casts to byte cannot overflow.
        return new Color((byte)Math.Round(r * 255), (byte)Math.Round(g * 255), (byte)Math.Round(b * 255));
    }

    private static double Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        // Dividing the lighter by the darker makes the order of the arguments irrelevant. Black
        // and white give 1.05 / 0.05 = 21, equal colours give 1, and the added 0.05 keeps the
        // divisor above zero.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(byte value)
        {
            var s = value / 255.0;
            // Undoes the sRGB curve, because luminance adds up only in linear light: a byte of 128
            // is about 0.502 as stored but only about 0.216 in linear terms.
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        // The weights add up to 1, so the result runs from 0 for black to 1 for white, with green
        // counting most.
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
