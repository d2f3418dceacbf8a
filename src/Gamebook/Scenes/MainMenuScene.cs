/*
 * Builds the main menu's object tree and connects it to a MainMenuController. Build creates the
 * column, buttons, slot cards and download overlay with the help of small builder methods, then
 * adds the controller, fills its fields and attaches the listeners. Positions are settled
 * separately: Build registers Arrange with ShapeArranger, and Arrange works out the portrait or
 * landscape layout from the canvas size, setting most objects through Place. Many coordinates
 * given in Build are therefore only starting values, while the button sizes given there are kept
 * and relied on by Arrange's fixed offsets.
 */
using System.Numerics;
using Gamebook.Engine.Content;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts.Classes;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>
/// The main menu: the title artwork, Continue or New game, Delete, the language switch and the
/// download-all button, with the downloading overlay. Built inactive; the game scene opens it.
/// </summary>
internal static class MainMenuScene
{
    /// <summary>
    /// The panel is returned inactive, with its controller filled in and its listeners attached.
    /// Objects are made before the controller because its fields refer to them, and listeners on
    /// the controller's methods come after it.
    /// </summary>
    public static MainMenuController Build(GameObject root, ComfortSettings comfort)
    {
        var panel = Ui.Panel("MainMenuContainer", root, active: false);
        var background = Ui.Panel("Background", panel);
        Ui.Picture(background, "Images/Backgrounds/default", ImageFit.Cover);
        Ui.Fill(Ui.Panel("Shade", panel), Theme.Shade, catchesPointer: false);

        var column = new GameObject("Column", panel);
        // Both anchors sit at the horizontal centre but span the full height, so SizeDelta.X is
        // the column's real width and a Y of 0 means as tall as the panel. Arrange later changes
        // only the width.
        column.Rect.AnchorMin = new Vector2(0.5f, 0);
        column.Rect.AnchorMax = new Vector2(0.5f, 1);
        column.Rect.SizeDelta = new Vector2(Theme.ColumnWidth, 0);

        var language = Ui.Box("Language", column, 220, 96, 1, 0, -Theme.SideMargin, 40);
        var btnLanguage = Ui.Button(language, Theme.Panel, 48);
        var languageIcon = Ui.Box("Icon", language, 52, 52, 0, 0.5f, 30, 0);
        Ui.Picture(languageIcon, "Images/UI/language", ImageFit.Contain, Theme.AccentSoft);
        var txtLan = Ui.CentredText("Code", language, 40, Theme.AccentSoft, 20, FontStyle.Bold);
        // Moved 30 to the right of centre to make room for the icon at the button's left edge; the
        // download button's label does the same.
        txtLan.gameObject.Rect.AnchoredPosition = new Vector2(30, 0);
        txtLan.text = Languages.English.TextFolder;

        ComfortScene.AddOpeners(column, comfort, Theme.SideMargin, 40, 96);

        // The starting size of 1000 by 560 has the same 0.56 ratio that Arrange keeps when it
        // resizes the title.
        var title = Ui.Box("Title", column, 1000, 560, 0.5f, 0, 0, 190);
        var imgTitle = Ui.Picture(title, Languages.English.TitlePicture, ImageFit.Contain);

        // The subtitle and the credits stand on bands of the header colour, readable on any picture.
        var subtitleBand = new GameObject("SubtitleBand", column);
        // The band has no size or position yet; Arrange gives it both, and the subtitle inside
        // belongs to it.
        Ui.Fill(subtitleBand, Theme.Header, 45, catchesPointer: false);
        var txtHeader = Ui.CentredText("Subtitle", subtitleBand, 42, Theme.Ink, 30, FontStyle.Italic);
        txtHeader.family = FontFamily.Reading;

        // Continue and New game occupy the same place, here and in Arrange, which puts both at the
        // top of the button block. The y values passed here are replaced by Arrange; only the
        // sizes survive.
        var (continueBtn, txtContinue) = MainButton(column, "Continue", -560, Theme.Accent, Theme.OnAccent);
        var (newGameBtn, txtNew) = MainButton(column, "NewGame", -560, Theme.Accent, Theme.OnAccent);
        var (deleteBtn, txtDelete) = MainButton(column, "Delete", -400, Theme.PanelRaised, Theme.Ink, small: true);
        Ui.Localized(txtDelete, "main_deleteGame");

        var downloadAll = Ui.Box("DownloadAll", column, 640, 110, 0.5f, 1, 0, -250);
        var btnDownload = Ui.Button(downloadAll, Theme.Panel, 30);
        var downloadIcon = Ui.Box("Icon", downloadAll, 50, 50, 0, 0.5f, 36, 0);
        Ui.Picture(downloadIcon, "Images/UI/download", ImageFit.Contain, Theme.AccentSoft);
        var downloadLabel = Ui.CentredText("Label", downloadAll, 34, Theme.AccentSoft, 50);
        downloadLabel.gameObject.Rect.AnchoredPosition = new Vector2(30, 0);
        Ui.Localized(downloadLabel, "main_downloadAll");

        var creditsBand = new GameObject("CreditsBand", column);
        creditsBand.Rect.StretchWidth(1, 104, 60, 60);
        // Lifts the band 36 above the column's bottom edge. Arrange changes its width only, so
        // this height above the edge holds in both layouts.
        creditsBand.Rect.AnchoredPosition = creditsBand.Rect.AnchoredPosition with { Y = -36 };
        Ui.Fill(creditsBand, Theme.Header, 30, catchesPointer: false);
        var txtBot = Ui.CentredText("Credits", creditsBand, 28, Theme.InkDim, 24);

        var (slots, slotButtons, slotLabels, slotMarks) = BuildSlots(column);

        // Said on screen when progress cannot be saved: under the top row of buttons.
        StateNotice.Add(column, "ReadOnlyNotice", "notice_readOnly", 144, () => Engine.Platform.AppPaths.DataReadOnly);

        var (downloading, sdrLoadingBlue, txtStatus, btnCancel) = BuildDownloading(panel);
        // The callback captures the objects built above, so registering it has to follow their
        // creation. Continue and New game go in as one array because they are placed identically.
        ShapeArranger.On(panel, canvas => Arrange(canvas, column, title, subtitleBand, creditsBand, slots, [continueBtn.gameObject, newGameBtn.gameObject], deleteBtn.gameObject, downloadAll));

        var menu = panel.AddComponent<MainMenuController>();
        menu.newGameBtn = newGameBtn;
        menu.continueBtn = continueBtn;
        menu.deleteBtn = deleteBtn;
        menu.downloadingContainer = downloading;
        menu.sdrLoadingBlue = sdrLoadingBlue;
        menu.txtDownloadStatus = txtStatus;
        menu.txtLan = txtLan;
        menu.txtHeader = txtHeader;
        menu.txtBot = txtBot;
        menu.txtContinueBtn = txtContinue;
        menu.txtNewBtn = txtNew;
        menu.imgTitle = imgTitle;
        // These two sprites are shared: the controller holds them, and the ChangeSpriteByLanguage
        // component added to the title below takes the same references.
        menu.sptTitleEn = Resources.LoadSprite(Languages.English.TitlePicture);
        menu.sptTitleCa = Resources.LoadSprite(Languages.Catalan.TitlePicture);
        menu.gobDownloadAllBtn = downloadAll;
        (menu.gobSlots, menu.slotLabels, menu.slotMarks) = (slots, slotLabels, slotMarks);
        for (var i = 0; i < slotButtons.Length; i++)
        {
            // Each listener needs its own copy of the index. A for loop has a single variable, so
            // capturing i itself would make every card pass the final value, slotButtons.Length.
            // The index counts from 0: the card named "Slot1" chooses slot 0.
            var slot = i;
            slotButtons[i].onClick.AddPersistentListener(() => menu.ChooseSlot(slot));
        }

        btnLanguage.onClick.AddPersistentListener(menu.ChangeLanguage);
        btnDownload.onClick.AddPersistentListener(menu.DownloadAllAudios_OnClick);
        btnCancel.onClick.AddPersistentListener(menu.CancelDownloads);
        // The overlay's key handler closes it through the same method as the Cancel button, so
        // both ways out stop the downloads alike.
        downloading.AddComponent<PanelKeys>().close = menu.CancelDownloads;

        // The captions follow a language switch (the menu sets them only at start-up).
        Ui.Localized(txtHeader, "main_subtitle");
        Ui.Localized(txtBot, "main_credits");
        Ui.Localized(txtContinue, "main_continue");
        Ui.Localized(txtNew, "main_newGame");
        var byLanguage = title.AddComponent<ChangeSpriteByLanguage>();
        (byLanguage.en, byLanguage.ca) = (menu.sptTitleEn, menu.sptTitleCa);
        return menu;
    }

    /// <summary>Where the buttons' block starts above the column's bottom in portrait, and how tall it is (main button, Delete, Download all).</summary>
    private const float ButtonsBottom = 250, ButtonsHeight = 460;

    /// <summary>The row of slot cards above the buttons: its height, the gap under it, and one card's width and the gap between cards.</summary>
    private const float SlotsHeight = 170, SlotsGap = 40, SlotWidth = 300, SlotSpacing = 20;

    /// <summary>The three slot cards, each a button with its two lines of text and a mark shown under the chosen one.</summary>
    private static (GameObject Row, Button[] Buttons, RichTextLabel[] Labels, GameObject[] Marks) BuildSlots(GameObject column)
    {
        // The three arrays share one index, the slot number, and the cards are the row's only
        // children. Arrange depends on that when it walks the children in order to position them.
        var row = new GameObject("Slots", column);
        var buttons = new Button[SaveSlots.Count];
        var labels = new RichTextLabel[SaveSlots.Count];
        var marks = new GameObject[SaveSlots.Count];
        for (var i = 0; i < SaveSlots.Count; i++)
        {
            var card = Ui.Box("Slot" + (i + 1), row, SlotWidth, SlotsHeight, 0, 0.5f, i * (SlotWidth + SlotSpacing), 0);
            // With the pivot on the left edge, a card's x is where it starts, so card i stands at
            // i * (width + spacing): 0, 320, 640 at full width. Arrange repeats this formula with
            // its own width and would misplace the cards under another pivot.
            card.Rect.Pivot = new Vector2(0, 0.5f);
            buttons[i] = Ui.Button(card, Theme.Panel, 24);
            labels[i] = Ui.CentredText("Label", card, 26, Theme.Ink, 14);
            labels[i].lineSpacing = 1.05f;
            // The name "Chosen" is a lookup key: Arrange finds the mark by it to fit it to the
            // card, and First throws if no child has it.
            marks[i] = Ui.Box("Chosen", card, SlotWidth - 60, 6, 0.5f, 1, 0, -4);
            Ui.Fill(marks[i], Theme.Accent, 3, catchesPointer: false);
        }

        // The row starts hidden and is handed to the controller as gobSlots. Arrange still
        // positions it and reserves its height in either state.
        row.SetActive(false);
        return (row, buttons, labels, marks);
    }

    /// <summary>
    /// Portrait: the title at the top, the subtitle under it and the buttons near the bottom,
    /// the title shrinking on a low canvas so the subtitle never reaches the buttons. Landscape:
    /// the title and subtitle centred in the left half and the buttons in the right half.
    /// </summary>
    private static void Arrange(Vector2 canvas, GameObject column, GameObject title, GameObject subtitle, GameObject credits, GameObject slots, GameObject[] mainButtons, GameObject delete, GameObject download)
    {
        var landscape = WindowShape.IsLandscape(canvas);
        // Landscape uses the whole canvas width and gives each half to one group; portrait caps
        // the column at ColumnWidth and gives both groups all of it. From here on, side is the
        // width one group may use.
        var width = landscape ? canvas.X : Math.Min(canvas.X, Theme.ColumnWidth);
        column.Rect.SizeDelta = new Vector2(width, 0);
        const float subtitleHeight = 96, gap = 30, titleTop = 190, titleRatio = 0.56f;
        var side = landscape ? width / 2 : width;
        var titleWidth = Math.Min(1000, side - 2 * Theme.SideMargin);
        var room = landscape
            ? canvas.Y - 2 * 200 - subtitleHeight - gap
            : canvas.Y - ButtonsBottom - ButtonsHeight - SlotsHeight - SlotsGap - 40 - subtitleHeight - gap - titleTop;
        // The room left over decides the title's height, between 200 and the height its width
        // allows. In portrait on a canvas 1600 tall, room is 324, so the subtitle ends at 190 +
        // 324 + 30 + 96 = 640 and the cards start at 680, 40 lower.
        var titleHeight = Math.Clamp(room, 200, titleWidth * titleRatio);
        // Narrows the title to match a reduced height and keep the ratio: a height of 324 gives a
        // width of about 579.
        titleWidth = Math.Min(titleWidth, titleHeight / titleRatio);
        var groupTop = landscape ? (canvas.Y - titleHeight - gap - subtitleHeight) / 2 : titleTop;
        var centreX = landscape ? 0.25f : 0.5f;
        Place(title, centreX, 0, groupTop, new Vector2(titleWidth, titleHeight));
        Place(subtitle, centreX, 0, groupTop + titleHeight + gap, new Vector2(Math.Min(side - 120, 860), subtitleHeight));
        // The band is stretched across the column, so its SizeDelta.X is what it lacks of the
        // column's width. It keeps at least 60 free on each side and never exceeds 1400: a width
        // of 1080 gives 960, and 1920 gives 1400.
        credits.Rect.SizeDelta = credits.Rect.SizeDelta with { X = -Math.Max(120, width - 1400) };

        // The block of buttons: main 150, Delete 110 and Download all 110 tall, 50 and 40 apart.
        var blockTop = landscape ? (canvas.Y - ButtonsHeight + SlotsHeight + SlotsGap) / 2 : canvas.Y - ButtonsBottom - ButtonsHeight;
        // In landscape the cards and buttons are centred as one block 670 tall (170 + 40 + 460).
        // On a canvas 1080 high the cards start at 205, the buttons at 415, and the block ends at
        // 875, leaving 205 below.
        var buttonsX = landscape ? 0.75f : 0.5f;
        // The cards share the buttons' side of the window, narrower when it is narrow.
        var cardWidth = Math.Clamp((side - 2 * Theme.SideMargin - (SaveSlots.Count - 1) * SlotSpacing) / SaveSlots.Count, 200, SlotWidth);
        var cards = slots.Children.ToArray();
        for (var i = 0; i < cards.Length; i++)
        {
            cards[i].Rect.SizeDelta = new Vector2(cardWidth, SlotsHeight);
            cards[i].Rect.AnchoredPosition = new Vector2(i * (cardWidth + SlotSpacing), 0);
            cards[i].Children.First(c => c.Name == "Chosen").Rect.SizeDelta = new Vector2(cardWidth - 60, 6);
        }

        // The row is made exactly as wide as its cards and the gaps between them, so centring the
        // row centres the cards; three at 300 come to 940.
        Place(slots, buttonsX, 0, blockTop - SlotsGap - SlotsHeight, new Vector2(cards.Length * cardWidth + (cards.Length - 1) * SlotSpacing, SlotsHeight));
        foreach (var main in mainButtons)
        {
            Place(main, buttonsX, 0, blockTop, main.Rect.SizeDelta);
        }

        // The offsets add up the heights and gaps above each button: 150 + 50 = 200 for Delete,
        // and 200 + 110 + 40 = 350 for Download all.
        Place(delete, buttonsX, 0, blockTop + 200, delete.Rect.SizeDelta);
        Place(download, buttonsX, 0, blockTop + 350, download.Rect.SizeDelta);
    }

    /// <summary>Sets an object's size and puts its top edge at <paramref name="top"/>, centred on the fraction <paramref name="centreX"/> of its parent's width.</summary>
    private static void Place(GameObject obj, float centreX, float anchorY, float top, Vector2 size)
    {
        // Anchors, pivot, size and position are all overwritten, so the result does not depend on
        // how the object was first built, and repeated calls with the same values give the same
        // layout. The pivot at the middle of the top edge is what makes the y offset the distance
        // to the top.
        obj.Rect.AnchorMin = obj.Rect.AnchorMax = new Vector2(centreX, anchorY);
        obj.Rect.Pivot = new Vector2(0.5f, 0);
        obj.Rect.SizeDelta = size;
        obj.Rect.AnchoredPosition = new Vector2(0, top);
    }

    /// <summary>
    /// The heights of 150 and 110 are built into ButtonsHeight and into Arrange's offsets of 200
    /// and 350, so a change here must be made there too.
    /// </summary>
    private static (Button Button, RichTextLabel Label) MainButton(GameObject column, string name, float y, Color fill, Color ink, bool small = false)
    {
        var obj = Ui.Box(name, column, small ? 520 : 680, small ? 110 : 150, 0.5f, 1, 0, y);
        var button = Ui.Button(obj, fill, small ? 30 : 40);
        var label = Ui.CentredText("Label", obj, small ? 36 : 48, ink, 30, FontStyle.Bold);
        return (button, label);
    }

    /// <summary>
    /// The overlay is inactive and its status label empty; the caller passes the slider and the
    /// label to the controller. Rows are placed by hand in a card 560 tall: title from 60, bar from
    /// 190, status from 270 to 330, and Cancel from 410 to 520.
    /// </summary>
    private static (GameObject Panel, Slider Progress, RichTextLabel Status, Button Cancel) BuildDownloading(GameObject menuPanel)
    {
        var panel = Ui.Panel("DownloadingContainer", menuPanel, active: false);
        Ui.Fill(panel, Theme.Dim);
        var card = Ui.Box("Card", panel, 860, 560, 0.5f, 0.5f);
        Ui.Fill(card, Theme.Drawer, 36);

        var title = new GameObject("Title", card);
        title.Rect.StretchWidth(0, 70, 50, 50);
        title.Rect.AnchoredPosition = title.Rect.AnchoredPosition with { Y = 60 };
        Ui.Localized(Ui.Text(title, 44, Theme.AccentSoft, FontFamily.Interface, TextAlign.Center, FontStyle.Bold), "download_progress");

        var bar = new GameObject("Progress", card);
        bar.Rect.StretchWidth(0, 40, 70, 70);
        bar.Rect.AnchoredPosition = bar.Rect.AnchoredPosition with { Y = 190 };
        Ui.Fill(bar, Theme.Track, 20, catchesPointer: false);
        var slider = bar.AddComponent<Slider>();
        ThemedSlider.Tag(slider);
        // The slider only displays progress, so it takes no input, and without a handle inset its
        // travel is not shortened at the ends.
        slider.interactable = false;
        slider.handleInset = 0;

        var status = new GameObject("Status", card);
        status.Rect.StretchWidth(0, 60, 50, 50);
        status.Rect.AnchoredPosition = status.Rect.AnchoredPosition with { Y = 270 };
        var txtStatus = Ui.Text(status, 32, Theme.InkDim, FontFamily.Interface, TextAlign.Center);

        var cancel = Ui.Box("Cancel", card, 360, 110, 0.5f, 1, 0, -40);
        var btnCancel = Ui.Button(cancel, Theme.PanelRaised, 28);
        Ui.Localized(Ui.CentredText("Label", cancel, Theme.InterfaceSize, Theme.Ink, 20, FontStyle.Bold), "overlay_cancel");
        return (panel, slider, txtStatus, btnCancel);
    }
}
