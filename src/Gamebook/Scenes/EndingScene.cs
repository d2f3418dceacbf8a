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
        title.Rect.StretchWidth(0, 80, 60, 60);
        title.Rect.AnchoredPosition = title.Rect.AnchoredPosition with { Y = 720 };
        Ui.Localized(Ui.Text(title, 52, id == 3 ? Theme.Highlight : Theme.AccentSoft, FontFamily.Reading, TextAlign.Center, FontStyle.Bold), "ending_title_" + kind);

        var description = new GameObject("Description", card);
        description.Rect.StretchWidth(0, 260, 70, 70);
        description.Rect.AnchoredPosition = description.Rect.AnchoredPosition with { Y = 820 };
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
}
