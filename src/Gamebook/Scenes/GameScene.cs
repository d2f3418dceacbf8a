using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>Builds the whole game scene (every panel and its wiring) under a scene's root.</summary>
public static class GameScene
{
    /// <summary>
    /// Builds the panels under <paramref name="scene"/>'s root (later ones draw over earlier
    /// ones), loads the settings, interface texts and tables, and opens the reader on slot 0:
    /// a new data directory starts the book, a used one resumes where it was left.
    /// </summary>
    public static ReaderController Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.Root;
        var menu = MenuScene.Build(root);
        var loading = BuildLoading(root);
        var reader = ReaderScene.Build(root, new SceneLinks(menu, loading));
        loading.SetAsLastSibling();
        reader.popupInfoContainer = PopupScene.Build(root, "PopupInfoContainer", confirmation: false).gameObject;

        GameManager.LoadInfoData();
        GameManager.LoadLocalization();
        GameManager.LoadBackgrounds();
        GameManager.LoadDead();

        GameManager.currentUser = 0;
        GameManager.LoadVisitedPassageData();
        GameManager.LoadGameData();
        reader.gameObject.SetActive(true);
        return reader;
    }

    private static GameObject BuildLoading(GameObject root)
    {
        var panel = Ui.Panel("LoadingContainer", root, active: false);
        Ui.Fill(panel, Theme.Dim);
        var label = Ui.CentredText("Label", panel, 44, Theme.Ink, 80, FontStyle.Italic);
        Ui.Localized(label, "loading_title");
        return panel;
    }
}
