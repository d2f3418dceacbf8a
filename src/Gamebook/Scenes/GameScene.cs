using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>Builds the whole game scene (every panel and its wiring) under a scene's root.</summary>
public static class GameScene
{
    /// <summary>Builds the panels under <paramref name="scene"/>'s root, loads the interface texts and tables, and opens the reader.</summary>
    public static ReaderController Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.Root;
        var menu = MenuScene.Build(root);
        var loading = BuildLoading(root);
        var popup = Ui.Panel("PopupInfoContainer", root, active: false);
        var reader = ReaderScene.Build(root, new SceneLinks(menu, loading, popup));

        GameManager.LoadLocalization();
        GameManager.LoadBackgrounds();
        GameManager.LoadDead();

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
