/*
 * Builds the reading settings and keys help as scene objects and wires their controls to one
 * shared ComfortSettings, which carries out each action. BuildHolder creates that component and
 * must run first, because the other builders take it as an argument. AddOpeners can run before
 * BuildPanels, since its buttons bind to methods of the component and not to the panels.
 * BuildPanels comes after the screens, so that its overlays draw above them, and hands the
 * finished panels back to the component.
 */
using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>The reading settings panel, the keys help overlay, and the small buttons that open them from the menu and the reader.</summary>
internal static class ComfortScene
{
    /// <summary>The component that holds the settings; built first so that its keys come after every screen's.</summary>
    public static ComfortSettings BuildHolder(GameObject root)
    {
        var holder = new GameObject("Comfort", root);
        holder.Rect.Stretch();
        var comfort = holder.AddComponent<ComfortSettings>();
        // The name is looked up when the action runs, not here, and root is captured, so a later
        // choice of theme is applied to the same tree the screens are built under.
        comfort.applyTheme = name => Theme.Apply(Theme.Named(name), root);
        return comfort;
    }

    /// <summary>Builds the panel and the help over everything else.</summary>
    public static void BuildPanels(GameObject root, ComfortSettings comfort)
    {
        // Siblings built later draw over earlier ones, so the help lies above the settings when
        // both are active.
        comfort.panel = BuildSettings(root, comfort);
        comfort.help = BuildHelp(root, comfort);
    }

    /// <summary>
    /// "Aa" (settings) and "?" (keys help) side by side, the first's left edge at <paramref name="x"/>;
    /// returns where the next button of the row may start.
    /// </summary>
    public static float AddOpeners(GameObject parent, ComfortSettings comfort, float x, float y, float height)
    {
        // The width of 120 is repeated in the second button's x and in the returned position;
        // change all three together.
        var settings = Ui.Box("SettingsButton", parent, 120, height, 0, 0, x, y);
        Ui.Button(settings, Theme.Panel, height / 2).onClick.AddPersistentListener(comfort.OpenPanel);
        Ui.CentredText("Label", settings, Theme.SmallSize, Theme.AccentSoft, 10, FontStyle.Bold).text = "Aa";

        var help = Ui.Box("HelpButton", parent, height, height, 0, 0, x + 120 + RowGap, y);
        Ui.Button(help, Theme.Panel, height / 2).onClick.AddPersistentListener(comfort.ToggleHelp);
        Ui.CentredText("Label", help, Theme.SmallSize, Theme.AccentSoft, 4, FontStyle.Bold).text = "?";
        // With x 40 and height 80, the help button starts at 172 and ends at 252, and the result
        // is 264, the gap already included.
        return x + 120 + RowGap + height + RowGap;
    }

    /// <summary>The gap between the small buttons of a row.</summary>
    public const float RowGap = 12;

    /// <summary>
    /// Builds the settings overlay, inactive at first. The size, motion and read-along labels get
    /// no text here; they are handed to comfort through its txt fields.
    /// </summary>
    private static GameObject BuildSettings(GameObject root, ComfortSettings comfort)
    {
        var panel = Ui.Panel("SettingsContainer", root, active: false);
        Ui.Fill(panel, Theme.Dim);
        var card = Ui.Box("Card", panel, 900, 1030, 0.5f, 0.5f);
        Ui.Fill(card, Theme.Drawer, 36);

        Ui.Localized(Caption(card, "Title", 50, 48, Theme.AccentSoft, FontStyle.Bold), "settings_title");
        comfort.txtSize = Caption(card, "Size", 160, 38, Theme.Ink);
        Row(card, 230, ("Smaller", "A−", null, comfort.Smaller), ("ResetSize", "A", null, comfort.ResetSize), ("Larger", "A+", null, comfort.Larger));

        Ui.Localized(Caption(card, "ThemeCaption", 390, 38, Theme.Ink), "settings_theme");
        Row(card, 460,
            ("Dark", null, "settings_dark", () => comfort.UseTheme("dark")),
            ("Sepia", null, "settings_sepia", () => comfort.UseTheme("sepia")),
            ("Light", null, "settings_light", () => comfort.UseTheme("light")));

        var motion = Ui.Box("Motion", card, 720, 110, 0.5f, 0, 0, 620);
        Ui.Button(motion, Theme.PanelRaised, 28).onClick.AddPersistentListener(comfort.ToggleMotion);
        comfort.txtMotion = Ui.CentredText("Label", motion, Theme.InterfaceSize, Theme.Ink, 20);

        var readAlong = Ui.Box("ReadAlong", card, 720, 110, 0.5f, 0, 0, 750);
        Ui.Button(readAlong, Theme.PanelRaised, 28).onClick.AddPersistentListener(comfort.ToggleReadAlong);
        comfort.txtReadAlong = Ui.CentredText("Label", readAlong, Theme.InterfaceSize, Theme.Ink, 20);

        // Anchored to the card's bottom, 40 units up: on a card 1030 high it spans 880 to 990,
        // just 20 below the read-along button, which ends at 860. Another row needs a taller card.
        var close = Ui.Box("Close", card, 400, 110, 0.5f, 1, 0, -40);
        Ui.Button(close, Theme.Accent, 28).onClick.AddPersistentListener(comfort.ClosePanel);
        Ui.Localized(Ui.CentredText("Label", close, Theme.InterfaceSize, Theme.OnAccent, 20, FontStyle.Bold), "settings_close");

        // Gives the keyboard the same way out as the close button, so both go through ClosePanel.
        panel.AddComponent<PanelKeys>().close = comfort.ClosePanel;
        return panel;
    }

    /// <summary>
    /// Builds the help overlay, inactive at first. Its button and keys close it through ToggleHelp,
    /// the same action that opens it, so they rely on the help being open when they run.
    /// </summary>
    private static GameObject BuildHelp(GameObject root, ComfortSettings comfort)
    {
        var panel = Ui.Panel("KeysHelpContainer", root, active: false);
        Ui.Fill(panel, Theme.Dim);
        var card = Ui.Box("Card", panel, 960, 1180, 0.5f, 0.5f);
        Ui.Fill(card, Theme.Drawer, 36);
        Ui.Localized(Caption(card, "Title", 40, 48, Theme.AccentSoft, FontStyle.Bold), "help_title");

        var body = new GameObject("Keys", card);
        body.Rect.StretchWidth(0, 900, 60, 60);
        // Y grows downwards here, so this puts the text 120 below the card's top, under the title;
        // X stays as StretchWidth set it.
        body.Rect.AnchoredPosition = body.Rect.AnchoredPosition with { Y = 120 };
        var keys = Ui.Text(body, 34, Theme.Ink, FontFamily.Interface);
        keys.lineSpacing = 1.45f;
        Ui.Localized(keys, "help_body");

        var close = Ui.Box("Close", card, 400, 110, 0.5f, 1, 0, -40);
        Ui.Button(close, Theme.Accent, 28).onClick.AddPersistentListener(comfort.ToggleHelp);
        Ui.Localized(Ui.CentredText("Label", close, Theme.InterfaceSize, Theme.OnAccent, 20, FontStyle.Bold), "settings_close");

        var panelKeys = panel.AddComponent<PanelKeys>();
        panelKeys.close = comfort.ToggleHelp;
        panelKeys.alsoCloses = [Key.F1, Key.Question, Key.Enter];
        return panel;
    }

    /// <summary>
    /// Adds a centred line of text across the card, 50 in from each side and y below its top. The
    /// box is 1.4 times the font size high, so size 48 gets 67.2.
    /// </summary>
    private static RichTextLabel Caption(GameObject card, string name, float y, float size, Color color, FontStyle style = FontStyle.Regular)
    {
        var obj = new GameObject(name, card);
        obj.Rect.StretchWidth(0, size * 1.4f, 50, 50);
        obj.Rect.AnchoredPosition = obj.Rect.AnchoredPosition with { Y = y };
        return Ui.Text(obj, size, color, FontFamily.Interface, TextAlign.Center, style);
    }

    /// <summary>A row of buttons, each labelled with a fixed text or, when it has one, a localized key.</summary>
    private static void Row(GameObject card, float y, params (string Name, string? Text, string? Key, Action Click)[] buttons)
    {
        const float width = 240, gap = 30;
        // Offset of the first button's centre from the card's middle. Three buttons take 3 × 240 +
        // 2 × 30 = 780, so the centres fall at -270, 0 and 270. Four would take 1050, wider than
        // the 900 card.
        var left = -(buttons.Length * width + (buttons.Length - 1) * gap) / 2 + width / 2;
        for (var i = 0; i < buttons.Length; i++)
        {
            var box = Ui.Box(buttons[i].Name, card, width, 110, 0.5f, 0, left + i * (width + gap), y);
            Ui.Button(box, Theme.PanelRaised, 28).onClick.AddPersistentListener(buttons[i].Click);
            var label = Ui.CentredText("Label", box, Theme.InterfaceSize, Theme.Ink, 12, FontStyle.Bold);
            // A key wins over a fixed text; an entry with neither gets an empty label.
            if (buttons[i].Key is { } key)
            {
                Ui.Localized(label, key);
            }
            else
            {
                label.text = buttons[i].Text ?? "";
            }
        }
    }
}
