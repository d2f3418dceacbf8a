using System.Numerics;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>
/// A popup panel: it dims everything behind it and takes every tap while open. An information
/// popup has one button that shows the next queued notification or closes it; a confirmation
/// popup has yes and no (no closes; callers wire yes).
/// </summary>
internal static class PopupScene
{
    /// <summary>Between the title's last line and the words under it.</summary>
    private const float TitleGap = 40;

    public static PopupController Build(GameObject parent, string name, bool confirmation, string defaultPicture = "Images/Popups/info")
    {
        var panel = Ui.Panel(name, parent, active: false);
        var dim = Ui.Fill(panel, Theme.Dim);

        var card = Ui.Box("Card", panel, 900, 980, 0.5f, 0.5f);
        Ui.Fill(card, Theme.Drawer, 36);

        var picture = Ui.Box("Picture", card, 220, 220, 0.5f, 0, 0, 60);
        var image = Ui.Picture(picture, defaultPicture, ImageFit.Contain);

        // The title and the words under it stack, each as tall as its text, so a title that
        // takes two lines pushes the words down rather than running into them.
        var words = new GameObject("Words", card);
        words.Rect.StretchWidth(0, 480, 60, 60);
        words.Rect.AnchoredPosition = words.Rect.AnchoredPosition with { Y = 310 };
        words.AddComponent<VerticalLayoutGroup>().spacing = TitleGap;

        var title = new GameObject("Title", words);
        title.Rect.SizeDelta = new Vector2(0, 60);
        var txtTitle = Ui.Text(title, 48, Theme.AccentSoft, FontFamily.Interface, TextAlign.Center, FontStyle.Bold);
        title.AddComponent<ContentSizeFitter>();

        var description = new GameObject("Description", words);
        description.Rect.SizeDelta = new Vector2(0, 160);
        var txtDesc = Ui.Text(description, 38, Theme.Ink, FontFamily.Reading, TextAlign.Center);
        txtDesc.lineSpacing = 1.35f;
        description.AddComponent<ContentSizeFitter>();

        var popup = panel.AddComponent<PopupController>();
        popup.txtTitle = txtTitle;
        popup.txtDesc = txtDesc;
        popup.imgPopup = image;
        panel.AddComponent<PopupKeys>().popup = popup;

        if (confirmation)
        {
            var yes = Ui.Box("Yes", card, 360, 120, 0.5f, 1, -200, -60);
            popup.btnYes = Ui.Button(yes, Theme.Accent, 28);
            Ui.Localized(Ui.CentredText("Label", yes, Theme.InterfaceSize, Theme.OnAccent, 20, FontStyle.Bold), "popup_yes");
            var no = Ui.Box("No", card, 360, 120, 0.5f, 1, 200, -60);
            popup.btnNo = Ui.Button(no, Theme.PanelRaised, 28);
            popup.btnNo.onClick.AddPersistentListener(popup.ClosePopup);
            Ui.Localized(Ui.CentredText("Label", no, Theme.InterfaceSize, Theme.Ink, 20), "popup_no");
        }
        else
        {
            var ok = Ui.Box("Ok", card, 420, 120, 0.5f, 1, 0, -60);
            Ui.Button(ok, Theme.Accent, 28).onClick.AddPersistentListener(popup.NextAction);
            Ui.Localized(Ui.CentredText("Label", ok, Theme.InterfaceSize, Theme.OnAccent, 20, FontStyle.Bold), "popup_ok");
        }

        // Comes in from a little below while the backdrop darkens.
        var animator = panel.AddComponent<Animator>();
        animator.controller = new AnimatorController("Start")
            .State("Start", 0, ("in", 0f))
            .State(PopupController.InState, 0.25f, ("in", 1f))
            .Then("Start", PopupController.InState);
        animator.Bind(a =>
        {
            var t = a.GetChannel("in");
            card.Rect.AnchoredPosition = new Vector2(0, (1 - t) * 80);
            dim.color = Theme.Dim.Faded(t);
        });
        return popup;
    }
}
