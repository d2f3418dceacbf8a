using System.Numerics;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>The four ending panels, one per kind: a picture, the ending's words, and restart or close.</summary>
internal static class EndingScene
{
    /// <summary>The ending kinds by ending id.</summary>
    public static readonly string[] Kinds = ["zombies", "bloody", "nonbloody", "survived"];

    public static GameObject Build(GameObject readerPanel, int id, ReaderController reader)
    {
        var kind = Kinds[id];
        var panel = Ui.Panel("DeadContainer" + id, readerPanel, active: false);
        var dim = Ui.Fill(panel, Theme.Dim);

        var card = Ui.Box("Card", panel, 940, 1320, 0.5f, 0.5f);
        Ui.Fill(card, Theme.Drawer, 36);

        var picture = Ui.Box("Picture", card, 860, 645, 0.5f, 0, 0, 40);
        var image = Ui.Picture(picture, "Images/Endings/" + kind, ImageFit.Cover);

        var title = new GameObject("Title", card);
        Ui.Localized(Ui.Text(title, 52, id == 3 ? Theme.Highlight : Theme.AccentSoft, FontFamily.Reading, TextAlign.Center, FontStyle.Bold), "ending_title_" + kind);

        var description = new GameObject("Description", card);
        var words = Ui.Localized(Ui.Text(description, 38, Theme.Ink, FontFamily.Reading, TextAlign.Center), "ending_desc_" + kind);
        words.lineSpacing = 1.35f;
        var ending = panel.AddComponent<EndingWords>();
        (ending.kind, ending.picture, ending.words) = (kind, image, words);

        var restart = Ui.Box("Restart", card, 400, 120, 0.5f, 1, -215, -50);
        Ui.Button(restart, Theme.Accent, 28).onClick.AddPersistentListener(reader.RestartGbAndGoActs);
        Ui.Localized(Ui.CentredText("Label", restart, Theme.InterfaceSize, Theme.OnAccent, 20, FontStyle.Bold), "ending_restart");

        var close = Ui.Box("Close", card, 400, 120, 0.5f, 1, 215, -50);
        Ui.Button(close, Theme.PanelRaised, 28).onClick.AddPersistentListener(reader.CloseReader);
        Ui.Localized(Ui.CentredText("Label", close, Theme.InterfaceSize, Theme.Ink, 20), "ending_close");

        ShapeArranger.On(panel, canvas => Arrange(canvas, card, picture, title, description, restart, close));

        // The ending fades in over the passage, its card rising a little as it does.
        var graphics = card.GetComponentsInChildren<Graphic>().ToArray();
        var animator = panel.AddComponent<Animator>();
        animator.controller = new AnimatorController("Start")
            .State("Start", 0, ("in", 0f))
            .State("Shown", 0.6f, ("in", 1f))
            .Then("Start", "Shown");
        animator.Bind(a =>
        {
            var t = a.GetChannel("in");
            dim.alpha = t;
            foreach (var graphic in graphics)
            {
                graphic.alpha = t;
            }

            card.Rect.AnchoredPosition = new Vector2(0, (1 - t) * 60);
        });
        return panel;
    }

    /// <summary>
    /// Portrait: the picture above the words and the buttons. Landscape: the picture on the
    /// card's left and the words and buttons on its right. The card shrinks to a small window,
    /// the picture giving up its height first.
    /// </summary>
    private static void Arrange(Vector2 canvas, GameObject card, GameObject picture, GameObject title, GameObject description, GameObject restart, GameObject close)
    {
        const float pad = 40, titleHeight = 80, wordsHeight = 260, buttonHeight = 120;
        var landscape = WindowShape.IsLandscape(canvas);
        var width = Math.Min(landscape ? 1600 : 940, canvas.X - 2 * pad);
        var height = Math.Min(landscape ? 820 : 1320, canvas.Y - 2 * pad);
        card.Rect.SizeDelta = new Vector2(width, height);

        // The words' side: the whole card in portrait, its right half in landscape.
        var left = landscape ? width / 2 : 0;
        var side = width - left;
        var buttonWidth = Math.Min(400, (side - 3 * pad) / 2);
        var buttonsTop = height - 50 - buttonHeight;
        float wordsTop;
        if (landscape)
        {
            Ui.PlaceAt(picture, pad, pad, width / 2 - pad, height - 2 * pad);
            wordsTop = pad + 40;
        }
        else
        {
            var pictureHeight = Math.Clamp(buttonsTop - 2 * pad - titleHeight - wordsHeight - 20, 0, (width - 2 * pad) * 0.75f);
            Ui.PlaceAt(picture, pad, pad, width - 2 * pad, pictureHeight);
            wordsTop = pad + pictureHeight + 35;
        }

        Ui.PlaceAt(title, left + 60, wordsTop, side - 120, titleHeight);
        Ui.PlaceAt(description, left + 70, wordsTop + titleHeight + 20, side - 140, Math.Max(0, buttonsTop - wordsTop - titleHeight - 40));
        var centre = left + side / 2;
        Ui.PlaceAt(restart, centre - buttonWidth - 15, buttonsTop, buttonWidth, buttonHeight);
        Ui.PlaceAt(close, centre + 15, buttonsTop, buttonWidth, buttonHeight);
    }
}
