using Gamebook.Scripts;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scenes;

/// <summary>
/// The colours of one look of the interface, by the part they colour. Every surface of the window
/// has its part: the panels, the sky beside the reading column, the veil and the header band
/// that keep text readable over a picture, the scrims behind cards, and the slider's fill and handle.
/// </summary>
internal sealed record Palette(string Name, Color Ink, Color InkDim, Color Accent, Color AccentSoft, Color Backdrop, Color Panel,
    Color PanelRaised, Color Drawer, Color Dim, Color Bar, Color OnAccent, Color Track, Color IconDisc,
    Color Sky, Color Veil, Color Shade, Color Header, Color Highlight, Color Fill, Color Handle);

/// <summary>
/// The colours and sizes of the interface. Three palettes: the night one the book was drawn for,
/// sepia and light for reading in daylight. Panels are built in the palette in force; every
/// graphic coloured by a palette part remembers which part, so <see cref="Apply"/> recolours the
/// whole scene when the reader switches. No two parts of one palette share a colour, so a
/// colour tells its part.
/// </summary>
internal static class Theme
{
    public static readonly Palette Dark = new("dark",
        Ink: new(236, 229, 214), InkDim: new(176, 170, 160), Accent: new(242, 177, 76), AccentSoft: new(246, 214, 160),
        Backdrop: new(11, 13, 22, 218), Panel: new(22, 26, 40, 242), PanelRaised: new(42, 48, 70, 255), Drawer: new(20, 24, 37, 255),
        Dim: new(4, 5, 10, 190), Bar: new(16, 18, 30, 250), OnAccent: new(24, 20, 16), Track: new(255, 255, 255, 40), IconDisc: new(255, 255, 255, 28),
        Sky: new(11, 15, 26), Veil: new(11, 15, 26, 1), Shade: new(6, 8, 16, 120), Header: new(11, 13, 22, 215),
        Highlight: new(244, 180, 80), Fill: new(242, 178, 77), Handle: new(250, 246, 238));

    public static readonly Palette Sepia = new("sepia",
        Ink: new(62, 46, 30), InkDim: new(104, 86, 64), Accent: new(206, 138, 62), AccentSoft: new(128, 72, 24),
        Backdrop: new(244, 233, 210, 238), Panel: new(248, 239, 218, 246), PanelRaised: new(226, 209, 178, 255), Drawer: new(238, 226, 200, 255),
        Dim: new(236, 224, 198, 200), Bar: new(236, 223, 196, 250), OnAccent: new(34, 24, 12), Track: new(80, 56, 30, 60), IconDisc: new(80, 56, 30, 34),
        Sky: new(232, 219, 192), Veil: new(236, 224, 198, 196), Shade: new(236, 224, 198, 204), Header: new(244, 233, 210, 204),
        Highlight: new(136, 70, 18), Fill: new(112, 60, 16), Handle: new(96, 58, 24));

    public static readonly Palette Light = new("light",
        Ink: new(30, 30, 34), InkDim: new(84, 84, 92), Accent: new(232, 160, 60), AccentSoft: new(150, 84, 16),
        Backdrop: new(250, 250, 248, 240), Panel: new(255, 255, 255, 246), PanelRaised: new(228, 230, 236, 255), Drawer: new(242, 243, 246, 255),
        Dim: new(240, 241, 244, 200), Bar: new(246, 246, 248, 250), OnAccent: new(28, 22, 14), Track: new(0, 0, 0, 46), IconDisc: new(0, 0, 0, 26),
        Sky: new(234, 235, 240), Veil: new(240, 241, 244, 204), Shade: new(240, 241, 244, 210), Header: new(250, 250, 248, 214),
        Highlight: new(156, 82, 12), Fill: new(116, 60, 8), Handle: new(60, 60, 70));

    public static readonly IReadOnlyList<Palette> All = [Dark, Sepia, Light];

    /// <summary>The parts a graphic can be coloured by, for finding which one a colour came from.</summary>
    internal static readonly Func<Palette, Color>[] Parts =
    [
        p => p.Ink, p => p.InkDim, p => p.Accent, p => p.AccentSoft, p => p.Backdrop, p => p.Panel, p => p.PanelRaised,
        p => p.Drawer, p => p.Dim, p => p.Bar, p => p.OnAccent, p => p.Track, p => p.IconDisc,
        p => p.Sky, p => p.Veil, p => p.Shade, p => p.Header, p => p.Highlight, p => p.Fill, p => p.Handle,
    ];

    /// <summary>The palette of the current scene.</summary>
    public static Palette Current
    {
        get => GameServices.Current.Palette;
        private set => GameServices.Current.Palette = value;
    }

    public static Color Ink => Current.Ink;
    public static Color InkDim => Current.InkDim;
    public static Color Accent => Current.Accent;
    public static Color AccentSoft => Current.AccentSoft;
    public static Color Backdrop => Current.Backdrop;
    public static Color Panel => Current.Panel;
    public static Color PanelRaised => Current.PanelRaised;
    public static Color Drawer => Current.Drawer;
    public static Color Dim => Current.Dim;
    public static Color Bar => Current.Bar;
    public static Color OnAccent => Current.OnAccent;
    public static Color Track => Current.Track;
    public static Color IconDisc => Current.IconDisc;
    public static Color Sky => Current.Sky;
    public static Color Veil => Current.Veil;
    public static Color Shade => Current.Shade;
    public static Color Header => Current.Header;
    public static Color Highlight => Current.Highlight;
    public static readonly Color Blood = new(168, 36, 42);

    /// <summary>The palette of a name ("dark", "sepia", "light"); the night one for anything else.</summary>
    public static Palette Named(string? name) => All.FirstOrDefault(p => p.Name == name) ?? Dark;

    /// <summary>Chooses the palette panels are built in, without recolouring anything built already.</summary>
    public static void Use(Palette palette) => Current = palette;

    /// <summary>Switches to a palette and recolours everything under <paramref name="root"/>, shown or not, and the focus ring.</summary>
    public static void Apply(Palette palette, GameObject root)
    {
        Current = palette;
        Recolour(root);
        UseFocusColour(root);
    }

    /// <summary>Draws the scene's focus ring in the palette's highlight, which stands out from every surface of it.</summary>
    public static void UseFocusColour(GameObject root)
    {
        if (root.Scene is { } scene)
        {
            scene.Events.FocusColor = Current.Highlight;
        }
    }

    /// <summary>The palette part a colour of the current palette is, or null for a colour of its own.</summary>
    public static Func<Palette, Color>? PartOf(Color color) => Array.Find(Parts, part => part(Current) == color);

    private static void Recolour(GameObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is IThemed themed && component.enabled)
            {
                themed.Apply(Current);
            }
        }

        foreach (var child in obj.Children)
        {
            Recolour(child);
        }
    }

    /// <summary>Body text of a passage.</summary>
    public const float ReadingSize = 44;

    /// <summary>Buttons and captions.</summary>
    public const float InterfaceSize = 38;

    public const float TitleSize = 42;

    public const float SmallSize = 32;

    /// <summary>The reading column: the canvas is at least this wide and the column stays centred in it.</summary>
    public const float ColumnWidth = 1080;

    public const float SideMargin = 40;

    public const float TopBarHeight = 150;

    public const float PlayerBarHeight = 190;

    public const float CornerRadius = 28;
}

/// <summary>Something a theme switch recolours.</summary>
internal interface IThemed
{
    void Apply(Palette palette);
}

/// <summary>Remembers which palette part colours a graphic, so a theme switch can recolour it.</summary>
internal sealed class Themed : Component, IThemed
{
    public Graphic graphic = null!;

    public Func<Palette, Color> part = null!;

    public void Apply(Palette palette)
    {
        graphic.color = part(palette);
    }

    /// <summary>Tags a graphic whose colour is a palette part; a colour of its own stays as it is.</summary>
    public static void Tag(Graphic graphic, Color color)
    {
        if (Theme.PartOf(color) is { } part)
        {
            var themed = graphic.gameObject.AddComponent<Themed>();
            (themed.graphic, themed.part) = (graphic, part);
        }
    }
}

/// <summary>Colours a slider's fill and handle from the palette, now and at every theme switch.</summary>
internal sealed class ThemedSlider : Component, IThemed
{
    public Slider slider = null!;

    public static void Tag(Slider slider)
    {
        var themed = slider.gameObject.AddComponent<ThemedSlider>();
        themed.slider = slider;
        themed.Apply(Theme.Current);
    }

    public void Apply(Palette palette) => (slider.fillColor, slider.trackColor, slider.handleColor) = (palette.Fill, palette.Track, palette.Handle);
}

/// <summary>Colours a vertical fade from clear to a palette part, now and at every theme switch.</summary>
internal sealed class ThemedGradient : Component, IThemed
{
    public Image image = null!;

    public Func<Palette, Color> part = null!;

    public static void Tag(Image image, Func<Palette, Color> part)
    {
        var themed = image.gameObject.AddComponent<ThemedGradient>();
        (themed.image, themed.part) = (image, part);
        themed.Apply(Theme.Current);
    }

    public void Apply(Palette palette)
    {
        var colour = part(palette);
        (image.color, image.gradientBottom) = (colour with { A = 0 }, colour);
    }
}
