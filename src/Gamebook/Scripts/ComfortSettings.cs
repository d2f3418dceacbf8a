using Gamebook.Engine.Animation;
using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>
/// Reading comfort: the text size (through <see cref="GameManager.fontSize"/>), the theme and
/// reduced motion, changed from the settings panel or with Ctrl + plus, minus and zero anywhere,
/// and remembered in <see cref="DesktopSettings"/>. It also opens the keys help on F1 or "?".
/// It sits on an object that is always active; the panel and the help are its targets.
/// </summary>
public sealed class ComfortSettings : Component, IKeyHandler
{
    /// <summary>The settings panel (hidden until opened).</summary>
    public GameObject panel = null!;

    /// <summary>The keys help overlay (hidden until opened).</summary>
    public GameObject help = null!;

    /// <summary>Shows the current values on the panel.</summary>
    public RichTextLabel txtSize = null!;

    public RichTextLabel txtMotion = null!;

    public RichTextLabel? txtReadAlong;

    /// <summary>Recolours the scene in a theme by name (the scenes own the palettes).</summary>
    public Action<string> applyTheme = _ => { };

    public static void ApplyAtStart(DesktopSettings settings)
    {
        DesktopSettings.Current = settings;
        GameManager.fontSize = settings.FontSize;
        Animator.InstantMotion = settings.ReducedMotion;
    }

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        // Plus is Shift with '=' on most layouts, so Ctrl+Shift counts as Ctrl for the size keys.
        if (modifiers is KeyModifiers.Control or (KeyModifiers.Control | KeyModifiers.Shift))
        {
            switch (key)
            {
                case Key.Plus:
                    Larger();
                    return true;
                case Key.Minus:
                    Smaller();
                    return true;
                case Key.Digit0:
                    ResetSize();
                    return true;
            }
        }

        if (key is Key.F1 or Key.Question && (modifiers & ~KeyModifiers.Shift) == 0)
        {
            ToggleHelp();
            return true;
        }

        return false;
    }

    public void Larger() => SetFontSize(DesktopSettings.StepFontSize(GameManager.fontSize, 1));

    public void Smaller() => SetFontSize(DesktopSettings.StepFontSize(GameManager.fontSize, -1));

    public void ResetSize() => SetFontSize(DesktopSettings.DefaultFontSize);

    /// <summary>The settings in force in this component's scene.</summary>
    private DesktopSettings Settings => Services.Game.Settings;

    public void UseTheme(string name)
    {
        Settings.Theme = name;
        applyTheme(name);
        Settings.Save();
    }

    public void ToggleMotion()
    {
        Services.InstantMotion = !Services.InstantMotion;
        Settings.ReducedMotion = Services.InstantMotion;
        Settings.Save();
        Refresh();
    }

    public void ToggleReadAlong()
    {
        Settings.ReadAlong = !Settings.ReadAlong;
        Settings.Save();
        Refresh();
    }

    public void OpenPanel()
    {
        Refresh();
        panel.SetActive(true);
    }

    public void ClosePanel() => panel.SetActive(false);

    public void ToggleHelp() => help.SetActive(!help.ActiveSelf);

    private void SetFontSize(float size)
    {
        GameManager.fontSize = size;
        Settings.FontSize = size;
        Settings.Save();
        Refresh();
    }

    private void Refresh()
    {
        txtSize.text = $"{GameManager.GetLocalizedValue("settings_size")}: {GameManager.fontSize / DesktopSettings.DefaultFontSize:P0}";
        txtMotion.text = GameManager.GetLocalizedValue(Services.InstantMotion ? "settings_motion_on" : "settings_motion_off");
        if (txtReadAlong is not null)
        {
            txtReadAlong.text = GameManager.GetLocalizedValue(Settings.ReadAlong ? "settings_readAlong_on" : "settings_readAlong_off");
        }
    }
}

/// <summary>Keys on a covering panel (settings, keys help): Escape closes it, Tab and the arrows move between its buttons, nothing reaches the screen below.</summary>
public sealed class PanelKeys : Component, IKeyHandler
{
    public Action close = () => { };

    /// <summary>Keys that close it besides Escape (F1 and "?" for the help).</summary>
    public Key[] alsoCloses = [];

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (key == Key.Escape || (Array.IndexOf(alsoCloses, key) >= 0 && (modifiers & ~KeyModifiers.Shift) == 0))
        {
            close();
            return true;
        }

        return KeyRouting.PassesThroughPanels(key, modifiers) ? false : KeyRouting.Navigate(this, key, modifiers) || true;
    }
}

/// <summary>Keeps the passage text at the reading size: the book's size scaled by <see cref="GameManager.fontSize"/>, re-measured when it changes.</summary>
public sealed class ReadingSize : Component
{
    public ReaderController reader = null!;

    /// <summary>The text size at <see cref="DesktopSettings.DefaultFontSize"/>.</summary>
    public float baseSize = 44;

    public static float For(float baseSize) => baseSize * GameManager.fontSize / DesktopSettings.DefaultFontSize;

    protected override void Update()
    {
        var size = For(baseSize);
        var changed = false;
        var sections = reader.content.Children;
        for (var i = 0; i < sections.Count; i++)
        {
            if (sections[i].GetComponent<RichTextLabel>() is { } label && label.fontSize != size)
            {
                label.fontSize = size;
                changed = true;
            }
        }

        if (changed)
        {
            reader.FormatText();
        }
    }
}

/// <summary>Remembers the narration volume once it has stayed put for a moment (a slider drag moves it every frame).</summary>
public sealed class VolumeMemory : Component
{
    public Engine.Audio.AudioSource source = null!;

    private float seen = float.NaN;
    private double changedAt = double.MaxValue;

    protected override void Start() => seen = source.volume;

    protected override void Update()
    {
        var now = gameObject.Scene?.Time.Time ?? 0;
        if (source.volume != seen)
        {
            seen = source.volume;
            changedAt = now;
        }
        else if (now - changedAt > 1)
        {
            changedAt = double.MaxValue;
            var settings = Services.Game.Settings;
            settings.Volume = seen;
            settings.Save();
        }
    }
}
