/*
 * Sends keys and taps through the headless host and checks the outcome in three places: the
 * controls on screen, the static values the game runs on, and DesktopSettings loaded afresh from
 * the data directory. Changes have to reach the file at once, since the tests read it while the
 * game is still running. The last test leaves the game out and gives DesktopSettings damaged JSON
 * directly.
 */
using Gamebook.Engine.Animation;
using Gamebook.Engine.Input;
using Gamebook.Engine.UI;
using Gamebook.Scenes;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Keys;

/// <summary>Text size, theme and reduced motion, by key and by the settings panel, and the settings file that remembers them.</summary>
public sealed class ComfortTests
{
    /// <summary>
    /// Fetched again after a change of passage, because the new passage has labels of its own.
    /// </summary>
    private static RichTextLabel FirstSection(GameHarness game) => game.Reader.content.GetChild(0).GetRequiredComponent<RichTextLabel>();

    [Fact]
    public void Ctrl_plus_minus_and_zero_resize_the_passage_text_and_the_size_is_remembered()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var label = FirstSection(game);
        var height = label.gameObject.Rect.Height;

        // Plus is Shift with '=' on most keyboards: Ctrl with or without Shift enlarges.
        Assert.True(game.Host.Key(Key.Plus, KeyModifiers.Control));
        Assert.True(game.Host.Key(Key.Plus, KeyModifiers.Control | KeyModifiers.Shift));
        game.Host.Step();
        // Each press adds 2 to the default of 16. The label follows in proportion to 16, so 20
        // gives 1.25 times the theme's reading size.
        Assert.Equal(20, GameManager.fontSize);
        Assert.Equal(Theme.ReadingSize * 20 / 16, label.fontSize);
        Assert.True(label.gameObject.Rect.Height > height, "the section is measured again at the larger size");
        Assert.Equal(20, DesktopSettings.Load(game.DataDir).FontSize);

        // Twenty presses of 2 from a size of 20 would end at -20, so the lower limit has to stop
        // them.
        for (var i = 0; i < 20; i++)
        {
            game.Host.Key(Key.Minus, KeyModifiers.Control);
        }

        Assert.Equal(DesktopSettings.MinFontSize, GameManager.fontSize);
        Assert.True(game.Host.Key(Key.Digit0, KeyModifiers.Control));
        game.Host.Step();
        Assert.Equal((16f, Theme.ReadingSize), (GameManager.fontSize, label.fontSize));

        // A new passage is built at the size in force.
        game.Host.Key(Key.Plus, KeyModifiers.Control);
        // Takes the first decision, so that the next label checked was built after the size
        // changed.
        game.Host.Key(Key.Digit1);
        game.Settle();
        Assert.Equal(Theme.ReadingSize * 18 / 16, FirstSection(game).fontSize);
    }

    [Fact]
    public void The_settings_panel_switches_theme_and_motion_by_mouse_and_closes_with_escape()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var host = game.Host;
        var backdrop = game.Reader.blackBackgroundImg;
        Assert.Equal(Theme.Dark.Backdrop, backdrop.color);

        Assert.True(host.Tap(game.Reader.gameObject.FindDescendant("SettingsButton")!));
        var panel = game.Parts.Comfort.panel;
        Assert.True(panel.ActiveSelf);
        Assert.True(host.Key(Key.Digit1), "the panel takes the keys while open");
        // Digit1 would have taken a decision in the reader; the passage must not move while the
        // panel is open.
        Assert.Equal("1 The square", GameManager.currentPassage);

        Assert.True(host.Tap(panel.FindDescendant("Sepia")!));
        // Read straight after the tap with no step between, so controls that already exist have to
        // be recoloured at once.
        Assert.Equal(Theme.Sepia.Backdrop, backdrop.color);
        Assert.Equal(Theme.Sepia.Ink, FirstSection(game).color);
        Assert.Equal(Theme.Sepia.Drawer, panel.FindDescendant("Card")!.GetRequiredComponent<Image>().color);
        Assert.Equal(Theme.Sepia.Ink, game.Reader.txtTitleSection.color); // on its header band, in the theme too

        Assert.True(host.Tap(panel.FindDescendant("Motion")!));
        // The switch acts on a static flag of the Animator, not on something held by this scene.
        Assert.True(Animator.InstantMotion);
        var saved = DesktopSettings.Load(game.DataDir);
        Assert.Equal(("sepia", true), (saved.Theme, saved.ReducedMotion));

        Assert.True(host.Key(Key.Escape));
        Assert.False(panel.ActiveSelf);
        Assert.True(game.Reader.gameObject.ActiveSelf);

        Assert.True(host.Key(Key.F1));
        Assert.True(game.Parts.Comfort.help.ActiveSelf);
        // F1 opened the help and another key closes it, so both have to work on the same panel.
        Assert.True(host.Key(Key.Question, KeyModifiers.Shift));
        Assert.False(game.Parts.Comfort.help.ActiveSelf);
    }

    [Fact]
    public void The_settings_panel_and_the_keys_help_follow_the_language()
    {
        // Uses the packaged content, and a single language change from the starting one has to
        // arrive at Catalan.
        using var game = GameHarness.AtMenu(TempContent.PackagedContent);
        game.Menu.ChangeLanguage();
        Assert.Equal("ca", GameManager.language);
        game.Parts.Comfort.OpenPanel();
        var panel = game.Parts.Comfort.panel;
        string Label(string name) => panel.FindDescendant(name)!.GetComponentInChildren<RichTextLabel>()!.text;
        Assert.Equal(("Lectura", "Tema", "Nit", "Sèpia", "Clar", "Tanca"),
            (Label("Title"), Label("ThemeCaption"), Label("Dark"), Label("Sepia"), Label("Light"), Label("Close")));
        // Compares the beginning alone, since the text may go on after the caption.
        Assert.StartsWith("Mida del text", game.Parts.Comfort.txtSize.text);
        game.Parts.Comfort.ClosePanel();

        game.Parts.Comfort.ToggleHelp();
        Assert.Contains("tria una decisió", game.Parts.Comfort.help.FindDescendant("Keys")!.GetComponent<RichTextLabel>()!.text);
    }

    [Theory]
    [InlineData("{ not json", 16f, "dark", 1f)]
    [InlineData("""{"fontSize": 400, "theme": "neon", "volume": -3}""", 28f, "dark", 0f)]
    [InlineData("""{"fontSize": 12, "theme": "light", "volume": 0.5, "window": {"x": 5, "y": 6, "width": 0, "height": 900}}""", 12f, "light", 0.5f)]
    public void A_damaged_or_odd_settings_file_gives_values_in_range(string json, float size, string theme, float volume)
    {
        var dir = Directory.CreateTempSubdirectory("gamebook-settings-").FullName;
        try
        {
            File.WriteAllText(DesktopSettings.PathIn(dir), json);
            var settings = DesktopSettings.Load(dir);
            // Unreadable JSON gives the defaults 16, dark and 1. Values out of range move to the
            // nearest limit, 400 to 28 and -3 to 0, and an unknown theme becomes dark.
            Assert.Equal((size, theme, volume), (settings.FontSize, settings.Theme, settings.Volume));
            // A window with a width of 0 is dropped whole, even though its other numbers are
            // usable.
            Assert.Null(settings.Window);

            // Settings recovered from a bad file have to be fully usable: a sound window is saved
            // over that file and must come back unchanged.
            settings.Window = new DesktopSettings.WindowPlacement(10, 20, 800, 1200);
            Assert.True(settings.Save(dir));
            Assert.Equal(settings.Window, DesktopSettings.Load(dir).Window);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
