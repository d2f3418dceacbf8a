using System.Numerics;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>The tutorial panel: a picture, the page's text, and the button that turns the page.</summary>
internal static class TutorialScene
{
    public static TutorialController Build(GameObject root, GameObject readerPanel)
    {
        var panel = Ui.Panel("TutorialContainer", root, active: false);
        Ui.Picture(Ui.Panel("Background", panel), "Images/Backgrounds/default", ImageFit.Cover);
        Ui.Fill(Ui.Panel("Veil", panel), Theme.Veil, catchesPointer: false);

        var card = Ui.Box("Page", panel, 960, 1500, 0.5f, 0.5f);
        Ui.Fill(card, Theme.Backdrop, 36);

        var picture = Ui.Box("Picture", card, 880, 550, 0.5f, 0, 0, 40);
        var image = picture.AddComponent<Image>();
        image.fit = ImageFit.Contain;
        image.raycastTarget = false;

        var text = new GameObject("Text", card);
        text.Rect.StretchWidth(0, 300, 60, 60);
        text.Rect.AnchoredPosition = text.Rect.AnchoredPosition with { Y = 640 };
        var txt = Ui.Text(text, 42, Theme.Ink, FontFamily.Reading);
        txt.lineSpacing = 1.4f;

        var next = Ui.Box("Next", card, 560, 130, 0.5f, 1, 0, -50);
        var btnNext = Ui.Button(next, Theme.Accent, 34);
        var caption = Ui.CentredText("Label", next, 42, Theme.OnAccent, 30, FontStyle.Bold);

        var tutorial = panel.AddComponent<TutorialController>();
        tutorial.tutorialText = txt;
        tutorial.tutorialLinkText = caption;
        tutorial.tutorialImg = image;
        tutorial.readerContainer = readerPanel;
        btnNext.onClick.AddPersistentListener(tutorial.NextSection);
        panel.AddComponent<TutorialKeys>().btnNext = btnNext;

        // Each new page slides in from the right.
        var animator = panel.AddComponent<Animator>();
        animator.controller = new AnimatorController("Shown")
            .State("Shown", 0.35f, ("offset", 0f))
            .State("Enter", 0, ("offset", 1f))
            .OnTrigger("startIn", "Enter")
            .Then("Enter", "Shown");
        animator.Bind(a => card.Rect.AnchoredPosition = new Vector2(a.GetChannel("offset") * 420, 0));
        return tutorial;
    }
}
