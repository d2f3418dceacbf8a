/*
 * Builds a fixed scene by hand from game objects and components, and generates long passages in
 * the same markup. Build lays a picture and a dark veil across the root, then puts the texts and
 * controls in a centred column. The controls share one status label: each listener writes to it,
 * which shows that a click, drag, link or edit arrived. BuildScrollView nests viewport, content
 * and label, and leaves the content's height to FitHeightToLabel, which corrects it in its Update
 * once the text can be measured.
 */
using System.Numerics;
using System.Text;
using Gamebook.Engine.Content;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;

namespace Gamebook.Desktop;

/// <summary>
/// A scene with one of everything the window draws: a background picture, a title, a scroll
/// view with a long rich-text passage (Catalan letters, bold, italic, underline, a link), three
/// buttons (one disabled), a slider and a text field. It is for checking the renderer by eye
/// and for timing it; the game builds its own scenes.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// LongPassage depends on two things here. The heading must begin with "&lt;b&gt;1 ", or the
    /// copies are no longer numbered, and each tag must be closed within the text, or its style
    /// would run on into the next copy.
    /// </summary>
    private const string Passage =
        "<b>1 La plaça del campanar</b>\n" +
        "The square is empty when you reach it. <i>Too empty,</i> you think, and you keep to the wall of the pharmacy, " +
        "where the shutters are half down and the glass behind them is cracked like ice on a pond. Somewhere behind the " +
        "church a dog barks twice, then stops. <b>CLANG.</b> The bell rings once, although nobody has climbed the tower " +
        "for years.\n\n" +
        "A l'altra banda de la plaça, la Núria t'espera amb la motxilla a l'esquena. «Has vist el rellotge?», et diu en veu " +
        "baixa. «S'ha aturat a les set i quart, com l'any de la riuada.» Tens ganes de riure, però no et surt. L'aire fa " +
        "olor de pluja i de ferro, i el carrer que baixa cap al riu és ple de fulles mullades.\n\n" +
        "You could follow her down to the river, where the old mill still has a door that locks. Or you could try " +
        "<link=\"bell\">the bell tower</link>, and see for yourself who is pulling the rope. <u>Whatever you choose, choose " +
        "quickly:</u> the shapes at the far end of the avenue are no longer standing still.\n\n" +
        "<color=#9FD3FF>Pots escollir el camí del riu, o pujar al campanar per l'escala de cargol.</color> " +
        "Ningú no t'ho retraurà. Ningú no hi serà per retreure-t'ho.";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var background = new GameObject("Background", root);
        background.Rect.Stretch();
        var picture = background.AddComponent<Image>();
        picture.raycastTarget = false;
        // Without the picture the scene still builds, with a plain vertical gradient in its place.
        if (Resources.LoadSprite("Images/Backgrounds/default") is { } sprite)
        {
            picture.sprite = sprite;
            picture.fit = ImageFit.Cover;
        }
        else
        {
            picture.color = new Color(40, 44, 60);
            picture.gradientBottom = new Color(10, 10, 16);
        }

        var shade = new GameObject("Shade", root);
        shade.Rect.Stretch();
        var shadeImage = shade.AddComponent<Image>();
        // Black that thickens from alpha 40 at the top to 190 at the bottom, where the controls
        // sit.
        shadeImage.color = new Color(0, 0, 0, 40);
        shadeImage.gradientBottom = new Color(0, 0, 0, 190);
        shadeImage.raycastTarget = false;

        // The reading column: 1080 wide, centred, as tall as the canvas.
        var column = new GameObject("Column", root);
        column.Rect.AnchorMin = new Vector2(0.5f, 0);
        column.Rect.AnchorMax = new Vector2(0.5f, 1);
        // Both X anchors are 0.5, so the X size is the width itself. The Y anchors span the
        // parent, so the Y size is added to the parent's height, and 0 means equal to it.
        column.Rect.SizeDelta = new Vector2(Scene.DesignWidth, 0);

        var title = new GameObject("Title", column);
        title.Rect.StretchWidth(0, 96, 40, 40);
        // Replaces only Y; the X that StretchWidth worked out from the side margins has to
        // survive.
        title.Rect.AnchoredPosition = title.Rect.AnchoredPosition with { Y = 48 };
        var titleLabel = title.AddComponent<Label>();
        titleLabel.text = "El campanar · The bell tower";
        titleLabel.fontSize = 64;
        titleLabel.family = FontFamily.Interface;
        titleLabel.style = FontStyle.Bold;
        titleLabel.alignment = TextAlign.Center;
        titleLabel.lineSpacing = 1;
        titleLabel.raycastTarget = false;

        var status = MakeLabel(column, "Status", "Tap a button, the link or the slider.", 34, FontFamily.Interface);
        status.alignment = TextAlign.Center;
        status.color = new Color(220, 220, 225);
        status.rectTransform.StretchWidth(1, 44, 40, 40);
        // Y grows downwards, so negative offsets from the bottom anchor go up. The name field is
        // at -64, the slider at -200, the buttons at -340 and this line at -440, all below the
        // scroll view, which ends 520 above the bottom. Moving or enlarging one means checking its
        // neighbours.
        status.rectTransform.AnchoredPosition = status.rectTransform.AnchoredPosition with { Y = -440 };

        var (_, passage) = BuildScrollView(column, Passage, top: 170, bottom: 520);
        passage.onLinkClicked += id => status.text = $"Link: {id}";

        string[] captions = ["Continua", "New game", "Download"];
        for (var i = 0; i < captions.Length; i++)
        {
            // The X offsets come to -340, 0 and 340; with buttons 300 wide that leaves gaps of 40.
            var button = MakeButton(column, captions[i], new Vector2(-340 + i * 340, -340));
            // The listener needs a copy made inside the loop. A for loop has a single i, which is
            // 3 by the time of a click, so captions[i] in the lambda would be out of range.
            var caption = captions[i];
            button.onClick.AddPersistentListener(() => status.text = $"Clicked: {caption}");
            button.interactable = i != 2;
        }

        var sliderObject = new GameObject("Volume", column);
        sliderObject.Rect.AnchorAt(0.5f, 1);
        sliderObject.Rect.SizeDelta = new Vector2(900, 64);
        sliderObject.Rect.AnchoredPosition = new Vector2(0, -200);
        sliderObject.AddComponent<Image>().color = Color.Clear;
        var slider = sliderObject.AddComponent<Slider>();
        // Set before the listener is added, so the starting value does not replace the status
        // line's opening text.
        slider.value = 0.35f;
        slider.onValueChanged.AddPersistentListener(v => status.text = $"Volume: {v:0.00}");

        var fieldObject = new GameObject("Name", column);
        fieldObject.Rect.AnchorAt(0.5f, 1);
        fieldObject.Rect.SizeDelta = new Vector2(900, 96);
        fieldObject.Rect.AnchoredPosition = new Vector2(0, -64);
        var fieldImage = fieldObject.AddComponent<Image>();
        fieldImage.color = new Color(255, 255, 255, 36);
        fieldImage.cornerRadius = 18;
        var field = fieldObject.AddComponent<InputField>();
        field.placeholder = "El teu nom (your name)…";
        field.fontSize = 40;
        field.onEndEdit.AddPersistentListener(t => status.text = $"Hola, {t}!");
        scene.Events.Focus(field);
    }

    /// <summary>A scroll view filling the column between <paramref name="top"/> and <paramref name="bottom"/> with a passage of rich text.</summary>
    public static (ScrollRect Scroll, RichTextLabel Label) BuildScrollView(GameObject parent, string markup, float top, float bottom)
    {
        var viewport = new GameObject("Scroll", parent);
        // The side margins of 40 make the viewport 1000 wide in the 1080 column, and the passage's
        // own 36 on each side leave 928 for the text.
        viewport.Rect.Stretch(40, top, 40, bottom);
        var panel = viewport.AddComponent<Image>();
        panel.color = new Color(12, 12, 18, 170);
        panel.cornerRadius = 28;
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.viewport = viewport;

        var content = new GameObject("Content", viewport);
        // The height of 100 only serves until FitHeightToLabel first updates.
        content.Rect.StretchWidth(0, 100);
        scroll.content = content;

        var text = new GameObject("Passage", content);
        // Stretched over the content, so the label grows with it; the 30 above and below become
        // the margins that FitHeightToLabel reads back.
        text.Rect.Stretch(36, 30, 36, 30);
        var label = text.AddComponent<RichTextLabel>();
        label.text = markup;
        label.fontSize = 44;
        label.color = new Color(240, 236, 228);
        content.AddComponent<FitHeightToLabel>().label = label;
        return (scroll, label);
    }

    /// <summary>A passage of about <paramref name="words"/> words: the demo passage repeated, paragraphs numbered.</summary>
    public static string LongPassage(int words)
    {
        var builder = new StringBuilder();
        // Splits at spaces only, so words joined by a line break count as one and the total is
        // approximate.
        var perCopy = Passage.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        // Whole copies are added until the count is reached: if a copy had 200 words, a request
        // for 500 would give three copies, 600 words. Zero or less gives an empty string.
        for (var copy = 0; copy * perCopy < words; copy++)
        {
            builder.Append(Passage.Replace("<b>1 ", $"<b>{copy + 1} ", StringComparison.Ordinal)).Append("\n\n");
        }

        return builder.ToString();
    }

    /// <summary>
    /// Sets no position or size, so the caller must place the label. It takes no pointer hits,
    /// which leaves a button's whole face to the button beneath its caption.
    /// </summary>
    private static Label MakeLabel(GameObject parent, string name, string text, float size, FontFamily family)
    {
        var obj = new GameObject(name, parent);
        var label = obj.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.family = family;
        label.lineSpacing = 1;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// The offset runs from the parent's bottom centre, so a negative Y moves the button up. The
    /// caller adds the click listener and decides whether the button is enabled.
    /// </summary>
    private static Button MakeButton(GameObject parent, string caption, Vector2 fromBottomCentre)
    {
        var obj = new GameObject(caption, parent);
        obj.Rect.AnchorAt(0.5f, 1);
        obj.Rect.SizeDelta = new Vector2(300, 110);
        obj.Rect.AnchoredPosition = fromBottomCentre;
        var image = obj.AddComponent<Image>();
        image.color = new Color(0xB8, 0x6B, 0x2E);
        image.cornerRadius = 26;
        var button = obj.AddComponent<Button>();

        var label = MakeLabel(obj, "Label", caption, 42, FontFamily.Interface);
        label.style = FontStyle.Bold;
        label.alignment = TextAlign.Center;
        label.rectTransform.AnchorAt(0.5f, 0.5f);
        // One line of 42-point text at line spacing 1, with 10 left free on each side of the 300
        // wide button.
        label.rectTransform.SizeDelta = new Vector2(280, 42);
        return button;
    }

    /// <summary>Keeps a scroll view's content as tall as its label's text plus the label's margins.</summary>
    private sealed class FitHeightToLabel : Component
    {
        public RichTextLabel? label;

        protected override void Update()
        {
            // AddComponent creates the component before its label can be assigned, so until then
            // there is nothing to measure.
            if (label is null)
            {
                return;
            }

            var rect = label.rectTransform;
            // A stretched rect's size is relative to its parent, so its Y is minus the sum of the
            // margins: 30 above and 30 below give -60, hence 60. A label 900 tall then needs
            // content 960 tall.
            var margins = -rect.SizeDelta.Y;
            var height = label.preferredHeight + margins;
            // The tolerance keeps rounding differences from setting the height again each frame.
            // The margins do not change with the content's height, so one correction is enough
            // until the text's height changes.
            if (MathF.Abs(gameObject.Rect.Height - height) > 0.01f)
            {
                gameObject.Rect.Height = height;
            }
        }
    }
}
