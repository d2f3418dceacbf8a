using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>The panels of the game and how they are wired.</summary>
public sealed record GameSceneParts(MainMenuController Menu, ReaderController Reader, TutorialController Tutorial, ComfortSettings Comfort)
{
    /// <summary>The journey map over the reader.</summary>
    public JourneyMapController Map { get; init; } = null!;
}

/// <summary>Builds the whole game scene (every panel and its wiring) under a scene's root.</summary>
public static class GameScene
{
    /// <summary>
    /// Builds the panels under <paramref name="scene"/>'s root (later ones draw over earlier
    /// ones) and opens the main menu, whose start-up loads the settings, texts and tables. The
    /// panels are built with the scene's own services (its settings, palette and languages),
    /// whichever services are current where this is called.
    /// </summary>
    public static GameSceneParts Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var services = scene.Services.Enter();
        var root = scene.Root;
        Theme.Use(Theme.Named(DesktopSettings.Current.Theme));
        Theme.UseFocusColour(root);
        var comfort = ComfortScene.BuildHolder(root);
        var menu = MainMenuScene.Build(root, comfort);
        var (loading, cancelLoading) = BuildLoading(root);
        var reader = ReaderScene.Build(root, new SceneLinks(menu.gameObject, loading, comfort));
        cancelLoading.onClick.AddPersistentListener(() =>
        {
            if (reader.gameObject.ActiveInHierarchy)
            {
                reader.CancelLoading();
            }
            else
            {
                menu.CancelLoading();
            }
        });
        var map = JourneyScene.Build(root, reader);
        JourneyScene.AddOpeners(reader, map, menu);
        var tutorial = TutorialScene.Build(root, reader.gameObject);
        loading.SetAsLastSibling();
        var info = PopupScene.Build(root, "PopupInfoContainer", confirmation: false);
        var confirmation = PopupScene.Build(root, "PopupConfirmationContainer", confirmation: true, "Images/Popups/question");
        ComfortScene.BuildPanels(root, comfort);

        reader.popupInfoContainer = info.gameObject;
        menu.popupInfoContainer = info.gameObject;
        menu.popupConfirmationContainer = confirmation.gameObject;
        menu.readerContainer = reader.gameObject;
        menu.tutorialContainer = tutorial.gameObject;
        menu.loadingContainer = loading;

        menu.gameObject.SetActive(true);
        return new GameSceneParts(menu, reader, tutorial, comfort) { Map = map };
    }

    private static (GameObject Panel, Button Cancel) BuildLoading(GameObject root)
    {
        // The top bar stays reachable under it (the reader's back and close buttons, the settings),
        // so a slow passage can be left; everything below it is covered.
        var panel = Ui.Panel("LoadingContainer", root, active: false);
        Ui.Fill(panel, Theme.Dim, catchesPointer: false);
        var blocker = new GameObject("Blocker", panel);
        blocker.Rect.Stretch(0, Theme.TopBarHeight, 0, 0);
        Ui.Fill(blocker, Color.Clear);
        var label = Ui.CentredText("Label", panel, 44, Theme.Ink, 80, FontStyle.Italic);
        Ui.Localized(label, "loading_title");

        // A download that crawls can be given up: the passage stays as it was.
        var cancel = Ui.Box("Cancel", panel, 360, 110, 0.5f, 0.5f, 0, 150);
        var button = Ui.Button(cancel, Theme.PanelRaised, 28);
        Ui.Localized(Ui.CentredText("Label", cancel, Theme.InterfaceSize, Theme.Ink, 20, FontStyle.Bold), "overlay_cancel");
        return (panel, button);
    }
}
