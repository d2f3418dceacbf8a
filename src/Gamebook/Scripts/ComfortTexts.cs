/*
 * Serves interface words from a table built into the program, so they are available without
 * GameManager.LoadLocalization having run. The language is read at each call, so a label already
 * filled keeps its old words until its text is set again, as ComfortSettings.Refresh does for size
 * and motion.
 */
namespace Gamebook.Scripts;

/// <summary>The words of the settings panel and the keys help, in English and Catalan (by <see cref="GameManager.language"/>).</summary>
internal static class ComfortTexts
{
    /// <summary>
    /// Each entry holds both languages, so a new key cannot compile with one missing. Keys match by
    /// exact case, and a repeated key silently replaces the earlier entry. The help text only
    /// describes the keys; the bindings live in the OnKey handlers, so change both together.
    /// </summary>
    private static readonly Dictionary<string, (string En, string Ca)> Texts = new(StringComparer.Ordinal)
    {
        ["settings_title"] = ("Reading", "Lectura"),
        ["settings_size"] = ("Text size", "Mida del text"),
        ["settings_theme"] = ("Theme", "Tema"),
        ["settings_dark"] = ("Night", "Nit"),
        ["settings_sepia"] = ("Sepia", "Sèpia"),
        ["settings_light"] = ("Light", "Clar"),
        ["settings_motion_on"] = ("Reduced motion: on", "Moviment reduït: sí"),
        ["settings_motion_off"] = ("Reduced motion: off", "Moviment reduït: no"),
        ["settings_close"] = ("Close", "Tanca"),
        ["help_title"] = ("Keys", "Tecles"),
        ["help_body"] = (
            "<b>1 – 9</b>  pick a decision\n<b>Enter</b>  press the focused control\n<b>Tab, arrows</b>  move the focus\n" +
            "<b>Space</b>  play or pause the narration\n<b>Left, Right</b>  seek 10 seconds\n<b>Page Up, Page Down, Home, End</b>  scroll the text\n" +
            "<b>Backspace, Alt+Left</b>  back\n<b>Esc</b>  close a popup or panel; leave the reader\n<b>Ctrl + plus, minus, 0</b>  text size\n" +
            "<b>F11</b>  full screen\n<b>F1, ?</b>  this help\n<b>Ctrl+Q</b>  quit",
            "<b>1 – 9</b>  tria una decisió\n<b>Retorn</b>  prem el control enfocat\n<b>Tab, fletxes</b>  mou el focus\n" +
            "<b>Espai</b>  reprodueix o atura la narració\n<b>Esquerra, Dreta</b>  salta 10 segons\n<b>Re Pàg, Av Pàg, Inici, Fi</b>  desplaça el text\n" +
            "<b>Retrocés, Alt+Esquerra</b>  enrere\n<b>Esc</b>  tanca una finestra o un tauler; surt del lector\n<b>Ctrl + més, menys, 0</b>  mida del text\n" +
            "<b>F11</b>  pantalla completa\n<b>F1, ?</b>  aquesta ajuda\n<b>Ctrl+Q</b>  surt"),
    };

    /// <summary>
    /// Only the exact lower-case "ca" selects Catalan; any other value gives English. An unknown
    /// key comes back as itself, so a mistyped "settings_sise" would show on screen as that word.
    /// </summary>
    public static string Get(string key) =>
        Texts.TryGetValue(key, out var text) ? (GameManager.language == "ca" ? text.Ca : text.En) : key;
}
