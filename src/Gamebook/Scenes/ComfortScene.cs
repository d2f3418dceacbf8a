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
        comfort.applyTheme = name => Theme.Apply(Theme.Named(name), root);
        return comfort;
    }

    /// <summary>Builds the panel and the help over everything else.</summary>
    public static void BuildPanels(GameObject root, ComfortSettings comfort)
    {
        comfort.panel = BuildSettings(root, comfort);
        comfort.help = BuildHelp(root, comfort);
    }

    /// <summary>
    /// "Aa" (settings) and "?" (keys help) side by side, the first's left edge at <paramref name="x"/>;
    /// returns where the next button of the row may start.
    /// </summary>
    public static float AddOpeners(GameObject parent, ComfortSettings comfort, float x, float y, float height)
    {
        var settings = Ui.Box("SettingsButton", parent, 120, height, 0, 0, x, y);
        Ui.Button(settings, Theme.Panel, height / 2).onClick.AddPersistentListener(comfort.OpenPanel);
        Ui.CentredText("Label", settings, Theme.SmallSize, Theme.AccentSoft, 10, FontStyle.Bold).text = "Aa";

        var help = Ui.Box("HelpButton", parent, height, height, 0, 0, x + 120 + RowGap, y);
        Ui.Button(help, Theme.Panel, height / 2).onClick.AddPersistentListener(comfort.ToggleHelp);
        Ui.CentredText("Label", help, Theme.SmallSize, Theme.AccentSoft, 4, FontStyle.Bold).text = "?";
        return x + 120 + RowGap + height + RowGap;
    }

    /// <summary>The gap between the small buttons of a row.</summary>
    public const float RowGap = 12;

    private static GameObject BuildSettings(GameObject root, ComfortSettings comfort)
    {
        var panel = Ui.Panel("SettingsContainer", root, active: false);
        Ui.Fill(panel, Theme.Dim);
        var card = Ui.Box("Card", panel, 900, 900, 0.5f, 0.5f);
        Ui.Fill(card, Theme.Drawer, 36);

        Caption(card, "Title", 50, 48, Theme.AccentSoft, FontStyle.Bold).text = ComfortTexts.Get("settings_title");
        comfort.txtSize = Caption(card, "Size", 160, 38, Theme.Ink);
        Row(card, 230, ("Smaller", "A−", comfort.Smaller), ("ResetSize", "A", comfort.ResetSize), ("Larger", "A+", comfort.Larger));

        Caption(card, "ThemeCaption", 390, 38, Theme.Ink).text = ComfortTexts.Get("settings_theme");
        Row(card, 460,
            ("Dark", ComfortTexts.Get("settings_dark"), () => comfort.UseTheme("dark")),
            ("Sepia", ComfortTexts.Get("settings_sepia"), () => comfort.UseTheme("sepia")),
            ("Light", ComfortTexts.Get("settings_light"), () => comfort.UseTheme("light")));

        var motion = Ui.Box("Motion", card, 720, 110, 0.5f, 0, 0, 620);
        Ui.Button(motion, Theme.PanelRaised, 28).onClick.AddPersistentListener(comfort.ToggleMotion);
        comfort.txtMotion = Ui.CentredText("Label", motion, Theme.InterfaceSize, Theme.Ink, 20);

        var close = Ui.Box("Close", card, 400, 110, 0.5f, 1, 0, -40);
        Ui.Button(close, Theme.Accent, 28).onClick.AddPersistentListener(comfort.ClosePanel);
        Ui.CentredText("Label", close, Theme.InterfaceSize, Theme.OnAccent, 20, FontStyle.Bold).text = ComfortTexts.Get("settings_close");

        panel.AddComponent<PanelKeys>().close = comfort.ClosePanel;
        return panel;
    }

    private static GameObject BuildHelp(GameObject root, ComfortSettings comfort)
    {
        var panel = Ui.Panel("KeysHelpContainer", root, active: false);
        Ui.Fill(panel, Theme.Dim);
        var card = Ui.Box("Card", panel, 960, 1180, 0.5f, 0.5f);
        Ui.Fill(card, Theme.Drawer, 36);
        Caption(card, "Title", 40, 48, Theme.AccentSoft, FontStyle.Bold).text = ComfortTexts.Get("help_title");

        var body = new GameObject("Keys", card);
        body.Rect.StretchWidth(0, 900, 60, 60);
        body.Rect.AnchoredPosition = body.Rect.AnchoredPosition with { Y = 120 };
        var keys = Ui.Text(body, 34, Theme.Ink, FontFamily.Interface);
        keys.lineSpacing = 1.45f;
        keys.text = ComfortTexts.Get("help_body");

        var close = Ui.Box("Close", card, 400, 110, 0.5f, 1, 0, -40);
        Ui.Button(close, Theme.Accent, 28).onClick.AddPersistentListener(comfort.ToggleHelp);
        Ui.CentredText("Label", close, Theme.InterfaceSize, Theme.OnAccent, 20, FontStyle.Bold).text = ComfortTexts.Get("settings_close");

        var panelKeys = panel.AddComponent<PanelKeys>();
        panelKeys.close = comfort.ToggleHelp;
        panelKeys.alsoCloses = [Key.F1, Key.Question, Key.Enter];
        return panel;
    }

    private static RichTextLabel Caption(GameObject card, string name, float y, float size, Color color, FontStyle style = FontStyle.Regular)
    {
        var obj = new GameObject(name, card);
        obj.Rect.StretchWidth(0, size * 1.4f, 50, 50);
        obj.Rect.AnchoredPosition = obj.Rect.AnchoredPosition with { Y = y };
        return Ui.Text(obj, size, color, FontFamily.Interface, TextAlign.Center, style);
    }

    private static void Row(GameObject card, float y, params (string Name, string Text, Action Click)[] buttons)
    {
        const float width = 240, gap = 30;
        var left = -(buttons.Length * width + (buttons.Length - 1) * gap) / 2 + width / 2;
        for (var i = 0; i < buttons.Length; i++)
        {
            var box = Ui.Box(buttons[i].Name, card, width, 110, 0.5f, 0, left + i * (width + gap), y);
            Ui.Button(box, Theme.PanelRaised, 28).onClick.AddPersistentListener(buttons[i].Click);
            Ui.CentredText("Label", box, Theme.InterfaceSize, Theme.Ink, 12, FontStyle.Bold).text = buttons[i].Text;
        }
    }
}
