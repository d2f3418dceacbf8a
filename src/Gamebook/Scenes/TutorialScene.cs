/*
 * Builds the tutorial panel as an inactive object tree, then hands its text, caption, image and
 * the reader panel to a TutorialController, which the caller gets back. Build creates the objects
 * once, while Arrange sizes and places them for the current canvas and runs again through
 * ShapeArranger when the canvas or text size changes. The two share the card without conflict:
 * Arrange sets its size, the animator its position.
 */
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
        var txt = Ui.Text(text, 42, Theme.Ink, FontFamily.Reading);
        txt.lineSpacing = 1.4f;

        var next = Ui.Box("Next", card, 560, 130, 0.5f, 1, 0, -50);
        var btnNext = Ui.Button(next, Theme.Accent, 34);
        var caption = Ui.CentredText("Label", next, 42, Theme.OnAccent, 30, FontStyle.Bold);

        // On arranges at once if the canvas has a width, so the four objects must exist by here;
        // the sizes given to them above are then replaced.
        ShapeArranger.On(panel, canvas => Arrange(canvas, card, picture, text, next));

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
        // Offset 1 puts the card 420 units right of centre and 0 centres it, so any other position
        // written to the card would be overwritten here.
        animator.Bind(a => card.Rect.AnchoredPosition = new Vector2(a.GetChannel("offset") * 420, 0));
        return tutorial;
    }

    /// <summary>
    /// Portrait: the picture above the page's text. Landscape: the picture on the page's left and
    /// the text on its right. The page shrinks to a small window, the picture first.
    /// </summary>
    private static void Arrange(Vector2 canvas, GameObject card, GameObject picture, GameObject text, GameObject next)
    {
        const float pad = 40, buttonArea = 200;
        var landscape = WindowShape.IsLandscape(canvas);
        var width = Math.Min(landscape ? 1700 : 960, canvas.X - 2 * pad);
        var height = Math.Min(landscape ? 900 : 1500, canvas.Y - 2 * pad);
        card.Rect.SizeDelta = new Vector2(width, height);
        next.Rect.AnchorAt(landscape ? 0.75f : 0.5f, 1);
        next.Rect.AnchoredPosition = new Vector2(0, -50);
        if (landscape)
        {
            Ui.PlaceAt(picture, pad, pad, width / 2 - pad, height - 2 * pad);
            // At width 1700 the picture ends at 850 and the text runs from 900 to 1640, leaving 60
            // at the right edge.
            Ui.PlaceAt(text, width / 2 + 50, pad + 20, width / 2 - 110, height - pad - 20 - buttonArea);
            return;
        }

        // The text keeps 350 units while the picture gives way: height 1500 allows 820, capped to
        // 550; height 1000 leaves 320; below 680 the picture is 0 and the text starts to shrink.
        var pictureHeight = Math.Clamp(height - buttonArea - 350 - 90 - pad, 0, 550);
        Ui.PlaceAt(picture, pad, pad, width - 2 * pad, pictureHeight);
        Ui.PlaceAt(text, 60, pad + pictureHeight + 50, width - 120, height - buttonArea - pictureHeight - 90 - pad);
    }
}
