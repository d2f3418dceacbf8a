/*
 * Builds the journey map's interface in code and wires it to a JourneyMapController. Build lays
 * out the inactive panel, adds the controller to it, then passes the controller to two helpers
 * that make the confirmation and the endings screen and hook their buttons to it. AddOpeners is a
 * separate, later step: it needs the controller that Build returns, the main menu, and a reader
 * that already has its column, language button and ReaderKeys. The class keeps no state of its
 * own; what is built lives in the scene tree and in the controller's fields.
 */
using System.Numerics;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>The journey map panel over the reader: a header with the endings found, the clipped map view, its confirmation and its endings screen.</summary>
internal static class JourneyScene
{
    /// <summary>
    /// Shared by the map's header and the endings header, and used as the top inset of the views
    /// under them, so changing it moves both screens together.
    /// </summary>
    private const float HeaderHeight = 190;

    public static JourneyMapController Build(GameObject root, ReaderController reader)
    {
        var panel = Ui.Panel("JourneyMapContainer", root, active: false);
        Ui.Fill(panel, Theme.Drawer);

        var view = new GameObject("MapView", panel);
        // The top inset equals the header's height, so the map view starts exactly where the
        // header ends, and the mask clips the canvas to that area.
        view.Rect.Stretch(0, HeaderHeight, 0, 0);
        Ui.Fill(view, Color.Clear);
        view.AddComponent<RectMask>();
        var canvas = new GameObject("MapCanvas", view);
        // The canvas is a point of zero size at the middle of the view's top edge. Build puts
        // nothing in it; the controller receives it below as its canvas.
        canvas.Rect.AnchorAt(0.5f, 0);
        canvas.Rect.SizeDelta = Vector2.Zero;

        var header = new GameObject("Header", panel);
        header.Rect.StretchWidth(0, HeaderHeight);
        Ui.Fill(header, Theme.Bar);
        var title = Ui.Box("Title", header, 600, 60, 0, 0, Theme.SideMargin, 30);
        Ui.Localized(Ui.Text(title, Theme.TitleSize, Theme.AccentSoft, FontFamily.Interface, TextAlign.Left, FontStyle.Bold), "map_title");
        var endings = Ui.Box("EndingsFound", header, 600, 50, 0, 0, Theme.SideMargin, 105);
        var txtEndings = Ui.Text(endings, Theme.SmallSize, Theme.Ink);

        // Added before the buttons below because their listeners are bound to this instance. Its
        // fields can wait until the end, as a listener reads them only when it runs.
        var map = panel.AddComponent<JourneyMapController>();
        var close = Ui.IconButton("CloseButton", header, "Images/UI/close", 104, 1, 0.5f, -Theme.SideMargin, 0);
        close.onClick.AddPersistentListener(map.Close);
        // The offset of 130 steps past the close button, which is 104 wide, and leaves a gap of
        // 26.
        var endingsButton = Ui.Box("EndingsButton", header, 260, 90, 1, 0.5f, -Theme.SideMargin - 130, 0);
        Ui.Button(endingsButton, Theme.Panel, 45).onClick.AddPersistentListener(map.ShowEndings);
        Ui.Localized(Ui.CentredText("Label", endingsButton, Theme.SmallSize, Theme.AccentSoft, 10, FontStyle.Bold), "map_endings");

        var (confirm, txtConfirm) = BuildConfirmation(panel, map);
        var (endingsPanel, endingsList) = BuildEndings(panel, map);

        map.reader = reader;
        map.canvas = canvas;
        map.txtEndings = txtEndings;
        map.confirmContainer = confirm;
        map.txtConfirm = txtConfirm;
        map.endingsContainer = endingsPanel;
        map.endingsList = endingsList;
        return map;
    }

    /// <summary>
    /// The question's label is returned without text, for the controller to hold as txtConfirm. The
    /// controller must exist already, since the loop takes its methods as the buttons' actions.
    /// </summary>
    private static (GameObject, RichTextLabel) BuildConfirmation(GameObject panel, JourneyMapController map)
    {
        var confirm = Ui.Panel("ConfirmContainer", panel, active: false);
        Ui.Fill(confirm, Theme.Dim);
        var card = Ui.Box("Card", confirm, 860, 460, 0.5f, 0.5f);
        Ui.Fill(card, Theme.Drawer, 36);
        var question = Ui.Box("Question", card, 780, 240, 0.5f, 0, 0, 40);
        var text = Ui.Text(question, Theme.InterfaceSize, Theme.Ink, FontFamily.Interface, TextAlign.Center);
        // Both buttons are 360 wide and their centres are 390 apart (-195 to 195), which leaves 30
        // between them. The name also picks the colours, so renaming "Yes" would lose its accent
        // fill.
        foreach (var (name, key, x, action) in new (string, string, float, Action)[] { ("Yes", "map_yes", -195, map.ConfirmContinue), ("No", "map_no", 195, map.CancelContinue) })
        {
            var button = Ui.Box(name, card, 360, 100, 0.5f, 1, x, -40);
            Ui.Button(button, name == "Yes" ? Theme.Accent : Theme.Panel, 50).onClick.AddPersistentListener(action);
            Ui.Localized(Ui.CentredText("Label", button, Theme.InterfaceSize, name == "Yes" ? Theme.OnAccent : Theme.Ink, 10, FontStyle.Bold), key);
        }

        return (confirm, text);
    }

    private static (GameObject, GameObject) BuildEndings(GameObject panel, JourneyMapController map)
    {
        var endings = Ui.Panel("EndingsContainer", panel, active: false);
        Ui.Fill(endings, Theme.Drawer);
        var header = new GameObject("Header", endings);
        header.Rect.StretchWidth(0, HeaderHeight);
        Ui.Fill(header, Theme.Bar);
        var title = Ui.Box("Title", header, 700, 60, 0, 0, Theme.SideMargin, 60);
        Ui.Localized(Ui.Text(title, Theme.TitleSize, Theme.AccentSoft, FontFamily.Interface, TextAlign.Left, FontStyle.Bold), "map_endings");
        Ui.IconButton("CloseButton", header, "Images/UI/close", 104, 1, 0.5f, -Theme.SideMargin, 0).onClick.AddPersistentListener(map.HideEndings);

        var scrollView = new GameObject("ScrollView", endings);
        scrollView.Rect.Stretch(Theme.SideMargin, HeaderHeight + 30, Theme.SideMargin, 30);
        Ui.Fill(scrollView, Color.Clear);
        scrollView.AddComponent<RectMask>();
        var scroll = scrollView.AddComponent<ScrollRect>();
        var list = new GameObject("List", scrollView);
        // The height of 200 is only a starting size, and the list is built empty. It becomes the
        // scroll's content, with the masked ScrollView as the viewport.
        list.Rect.StretchWidth(0, 200);
        scroll.content = list;
        scroll.viewport = scrollView;
        return (endings, list);
    }

    /// <summary>
    /// The map's openers, on the reader (a button beside the settings, and the M key) and on the
    /// main menu while a game is saved, and the menu's endings line.
    /// </summary>
    public static void AddOpeners(ReaderController reader, JourneyMapController map, MainMenuController menu)
    {
        // The column and the language button are found by name and must exist by now; a missing
        // one fails here with a null reference.
        var column = reader.gameObject.FindDescendant("Column")!;
        // In the row of small buttons over the text, after the language button.
        var language = column.FindDescendant("LanguageButton")!.Rect;
        // Placed from the language button's position and width as they are at this moment. With
        // that button at x 40 and 120 wide, this one starts at 160 plus RowGap; moving the other
        // later does not move this one.
        var opener = Ui.Box("MapButton", column, 120, 76, 0, 0, language.AnchoredPosition.X + language.SizeDelta.X + ComfortScene.RowGap, Theme.TopBarHeight + 6);
        Ui.Button(opener, Theme.Panel, 38).onClick.AddPersistentListener(map.Open);
        Ui.Localized(Ui.CentredText("Label", opener, Theme.SmallSize, Theme.AccentSoft, 6, FontStyle.Bold), "map_button");
        reader.gameObject.GetComponent<ReaderKeys>()!.map = map;

        // Just above the credits' band at the menu's foot.
        var line = Ui.Box("EndingsFound", menu.gameObject, 900, 50, 0.5f, 1, 0, -150);

        // On the menu, beside the settings and keys help (which end 252 units in), while the chosen slot has a saved game.
        map.menu = menu;
        // A menu without a "Column" descendant gets the button directly on its own object.
        var menuColumn = menu.gameObject.FindDescendant("Column") ?? menu.gameObject;
        var menuOpener = Ui.Box("MapButton", menuColumn, 170, 96, 0, 0, Theme.SideMargin + 268, 40);
        Ui.Localized(Ui.CentredText("Label", menuOpener, Theme.SmallSize, Theme.AccentSoft, 10, FontStyle.Bold), "map_button");
        var label = Ui.Text(line, Theme.SmallSize, Theme.InkDim, FontFamily.Interface, TextAlign.Center);
        var endingsLine = line.AddComponent<EndingsFoundLine>();
        (endingsLine.label, endingsLine.mapButton) = (label, menuOpener);
        // The slot is read from the endings line at each click, not when the listener is added, so
        // the button opens the map for whichever slot the line holds then.
        Ui.Button(menuOpener, Theme.Panel, 48).onClick.AddPersistentListener(() => map.OpenFromMenu(endingsLine.slot));
    }
}
