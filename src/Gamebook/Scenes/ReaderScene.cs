using System.Numerics;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Content;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>
/// The reader panel: background, a centred reading column with the top bar, the text on its
/// backdrop, the decisions drawer with its tab, and the player bar; plus the templates the
/// reader instances for every passage.
/// </summary>
internal static class ReaderScene
{
    /// <summary>Where the decisions drawer's bottom edge sits above the column's bottom: on top of the player bar.</summary>
    private const float DrawerBottom = Theme.PlayerBarHeight + 20;

    /// <summary>The height of the "Decisions in 0:12" pill.</summary>
    private const float PillHeight = 64;

    /// <summary>The height of the tab that sticks out above the drawer.</summary>
    private const float TabHeight = 84;

    /// <summary>Canvas width a link button is built at before the layout places it.</summary>
    private const float ButtonWidth = Theme.ColumnWidth - 2 * Theme.SideMargin - 60;

    public static ReaderController Build(GameObject root, SceneLinks links)
    {
        // The components reach for their references when they wake, so the panel is built inactive and opened later.
        var panel = Ui.Panel("ReaderContainer", root, active: false);
        panel.AddComponent<Animator>();

        // Behind the column in a landscape window, where the picture stands beside it.
        var sky = Ui.Panel("Sky", panel);
        Ui.Fill(sky, Theme.Sky, catchesPointer: false);
        var background = Ui.Panel("Background", panel);
        var backgroundImg = Ui.Picture(background, "Images/Backgrounds/default", ImageFit.Cover);
        // The theme's veil over the picture where it surrounds the column: clear at night, a wash
        // of the page colour by day. Beside the column, in landscape, the picture shows as drawn.
        var veil = Ui.Panel("Veil", panel);
        Ui.Fill(veil, Theme.Veil, catchesPointer: false);

        var column = new GameObject("Column", panel);
        column.Rect.AnchorMin = new Vector2(0.5f, 0);
        column.Rect.AnchorMax = new Vector2(0.5f, 1);
        column.Rect.SizeDelta = new Vector2(Theme.ColumnWidth, 0);

        // Top bar: back, title, close, on a band of the theme's header colour.
        var topBar = new GameObject("TopBar", column);
        topBar.Rect.StretchWidth(0, Theme.TopBarHeight);
        Ui.Fill(topBar, Theme.Header, catchesPointer: false);
        var btnBack = Ui.IconButton("BackButton", topBar, "Images/UI/back", 104, 0, 0.5f, Theme.SideMargin, 0);
        var btnClose = Ui.IconButton("CloseButton", topBar, "Images/UI/close", 104, 1, 0.5f, -Theme.SideMargin, 0);
        var title = Ui.CentredText("Title", topBar, Theme.TitleSize, Theme.Ink, 150, FontStyle.Bold);
        title.lineSpacing = 1.1f;

        // The text: a dark backdrop, the scroll view on it, the content inside.
        var backdrop = new GameObject("Backdrop", column);
        backdrop.Rect.Stretch(Theme.SideMargin, Theme.TopBarHeight + 96, Theme.SideMargin, DrawerBottom);
        var blackBackgroundImg = Ui.Fill(backdrop, Theme.Backdrop, Theme.CornerRadius);

        var scrollView = new GameObject("ScrollView", column);
        scrollView.Rect.Stretch(Theme.SideMargin + 36, Theme.TopBarHeight + 96 + 20, Theme.SideMargin + 36, DrawerBottom + 20);
        Ui.Fill(scrollView, Color.Clear);
        scrollView.AddComponent<RectMask>();
        var scroll = scrollView.AddComponent<ScrollRect>();
        var content = new GameObject("Content", scrollView);
        content.Rect.StretchWidth(0, 400);
        var contentLayout = content.AddComponent<VerticalLayoutGroup>();
        contentLayout.paddingTop = 24;
        scroll.content = content;
        scroll.viewport = scrollView;

        // A fade over the bottom edge while more text follows, and a thin scroll bar beside it.
        var fade = new GameObject("Fade", scrollView);
        fade.Rect.StretchWidth(1, 110);
        var fadeImage = fade.AddComponent<Image>();
        fadeImage.raycastTarget = false;
        ThemedGradient.Tag(fadeImage, p => p.Backdrop);
        var thumb = new GameObject("ScrollThumb", column);
        thumb.Rect.SizeDelta = new Vector2(30, 100);
        Ui.Fill(thumb, Color.Clear);
        var thumbBar = new GameObject("Bar", thumb);
        thumbBar.Rect.AnchorMin = new Vector2(0.5f, 0);
        thumbBar.Rect.AnchorMax = new Vector2(0.5f, 1);
        thumbBar.Rect.SizeDelta = new Vector2(10, 0);
        Ui.Fill(thumbBar, Theme.InkDim, 5, catchesPointer: false);
        var indicator = scrollView.AddComponent<ScrollIndicator>();
        (indicator.scroll, indicator.fade, indicator.thumb) = (scroll, fade, thumb);
        thumb.AddComponent<ScrollThumb>().indicator = indicator;

        // The text toggle, above the backdrop's top right corner.
        var textToggle = Ui.Box("TextToggle", column, 400, 76, 1, 0, -Theme.SideMargin, Theme.TopBarHeight + 6);
        var btnShowHideText = Ui.Button(textToggle, Theme.Panel, 38);
        Ui.Localized(Ui.ToggleCaption(textToggle, Theme.SmallSize), "reader_hideText");
        FlipArrows(textToggle);
        var rowEnd = ComfortScene.AddOpeners(column, links.Comfort, Theme.SideMargin, Theme.TopBarHeight + 6, 76);
        var language = Ui.Box("LanguageButton", column, 110, 76, 0, 0, rowEnd, Theme.TopBarHeight + 6);
        var btnLanguage = Ui.Button(language, Theme.Panel, 38);
        var txtLanguage = Ui.CentredText("Label", language, Theme.SmallSize, Theme.AccentSoft, 4, FontStyle.Bold);

        // The decisions drawer: anchored at the bottom, its tab above its top edge.
        var drawer = new GameObject("LinksContainer", column);
        drawer.Rect.AnchorMin = new Vector2(0, 1);
        drawer.Rect.AnchorMax = new Vector2(1, 1);
        drawer.Rect.Pivot = new Vector2(0.5f, 1);
        drawer.Rect.SizeDelta = new Vector2(-2 * Theme.SideMargin, 300);
        drawer.Rect.AnchoredPosition = new Vector2(0, -DrawerBottom);
        var drawerFill = Ui.Fill(drawer, Theme.Drawer, Theme.CornerRadius);

        var tab = Ui.Box("LinksToggle", drawer, 480, TabHeight, 0.5f, 0, 0, -TabHeight + 8);
        var btnShowHideLinks = Ui.Button(tab, Theme.Drawer, 34);
        Ui.ToggleCaption(tab, Theme.SmallSize);

        var linksScroll = new GameObject("LinksScroll", drawer);
        linksScroll.Rect.Stretch(30, 12, 30, 12);
        Ui.Fill(linksScroll, Color.Clear);
        linksScroll.AddComponent<RectMask>();
        var linksScrollRect = linksScroll.AddComponent<ScrollRect>();
        var linksContent = new GameObject("LinksContent", linksScroll);
        linksContent.Rect.StretchWidth(0, 200);
        var linksLayout = linksContent.AddComponent<VerticalLayoutGroup>();
        linksLayout.spacing = 40;
        linksLayout.paddingTop = 10;
        linksScrollRect.content = linksContent;
        linksScrollRect.viewport = linksScroll;

        var drawerAnimator = drawer.AddComponent<Animator>();
        drawerAnimator.controller = new AnimatorController("Expanded")
            .State("Expanded", 0.3f, ("collapse", 0f))
            .State("Collapsed", 0.3f, ("collapse", 1f))
            .WhenBool("isShow", true, "Expanded")
            .WhenBool("isShow", false, "Collapsed");

        // Collapsed, the drawer slides down behind the player bar so only its tab shows; once it
        // rests there its body is not drawn either, as it would show below the bar.
        drawerAnimator.Bind(a =>
        {
            drawer.Rect.AnchoredPosition = new Vector2(0, -DrawerBottom + a.GetChannel("collapse") * (drawer.Rect.Height + 12));
            drawerFill.enabled = !(a.IsInState("Collapsed") && !a.IsMoving);
        });
        var fitter = scrollView.AddComponent<ReadingViewFitter>();
        (fitter.drawer, fitter.animator, fitter.bottom, fitter.tabHeight, fitter.drawerBottom) = (drawer, drawerAnimator, DrawerBottom + 20, TabHeight, DrawerBottom);
        fitter.content = content;

        // The player bar, drawn over the collapsed drawer.
        var player = PlayerBar.Build(column, panel);

        // Where the decisions will come out, on a first reading: how long until they do.
        var pill = Ui.Box("DecisionsIn", column, 460, PillHeight, 0.5f, 1, 0, -DrawerBottom);
        Ui.Fill(pill, Theme.Drawer, PillHeight / 2, catchesPointer: false);
        var countdown = panel.AddComponent<DecisionsCountdown>();
        (countdown.main, countdown.decisions, countdown.pill) = (player.Main, drawer, pill);
        countdown.label = Ui.CentredText("Label", pill, Theme.SmallSize, Theme.InkDim, 16);
        countdown.label.rewritesInPlace = true;
        pill.SetActive(false);
        fitter.pill = pill;

        // The test jump field: a developer's tool, kept out of sight.
        var jump = Ui.Box("GoToSection", panel, 600, 90, 0.5f, 0, 0, 60);
        Ui.Fill(jump, Theme.Panel, 12);
        var field = jump.AddComponent<InputField>();
        field.placeholder = "passage name";
        jump.SetActive(false);

        var reader = panel.AddComponent<ReaderController>();
        reader.txtSectionTemplate = SectionTemplate();
        reader.content = content;
        reader.linkTemplate = LinkTemplate();
        reader.arrowLinkTemplate = ArrowLinkTemplate();
        reader.spaceTemplate = SpaceTemplate();
        reader.btnShowHideText = btnShowHideText;
        reader.txtTitleSection = title;
        reader.gobScrollView = scrollView;
        reader.btnBackPassage = btnBack;
        reader.gobLinksContainer = drawer;
        reader.gobLinksContent = linksContent;
        reader.btnShowHideLinks = btnShowHideLinks;
        reader.mainAudioReader = player.Main;
        reader.linksAudioReader = player.Links;
        reader.asController = player.Controller;
        reader.ipfGoSectionTest = field;
        reader.txtLanguage = txtLanguage;
        btnLanguage.onClick.AddPersistentListener(reader.ChangeLanguage_OnClick);
        reader.backgroundImg = backgroundImg;
        reader.blackBackgroundImg = blackBackgroundImg;
        reader.mainMenuContainer = links.MainMenu;
        reader.loadingContainer = links.Loading;

        var place = panel.AddComponent<ReadingPlaceKeeper>();
        (place.reader, place.main, place.decisions) = (reader, player.Main, drawer);
        reader.placeKeeper = place;

        player.Controller.readerContainer = panel;
        player.Controller.gobLinksContainer = drawer;

        btnShowHideLinks.onClick.AddPersistentListener(reader.ShowHideLinksContainer_OnClick);
        btnClose.onClick.AddPersistentListener(reader.CloseReader);
        field.onEndEdit.AddPersistentListener(_ => reader.GoToSection());
        reader.deadContainers = [.. Enumerable.Range(0, 4).Select(id => EndingScene.Build(panel, id, reader))];

        panel.AddComponent<ReadingSize>().reader = reader;
        ShapeArranger.On(panel, canvas => Arrange(canvas, column, background, veil, sky, reader));
        var keys = panel.AddComponent<ReaderKeys>();
        (keys.reader, keys.player, keys.volume, keys.textScroll) = (reader, player.Controller, player.Volume, scroll);

        var readAlong = panel.AddComponent<ReadAlong>();
        (readAlong.main, readAlong.links, readAlong.player, readAlong.textScroll) = (player.Main, player.Links, player.Controller, scroll);
        (readAlong.content, readAlong.decisions) = (content, linksContent);
        readAlong.litColor = () => new Color(Theme.Accent.R, Theme.Accent.G, Theme.Accent.B, 64);
        keys.readAlong = readAlong;
        reader.readAlong = readAlong;
        return reader;
    }

    /// <summary>
    /// Portrait: the column centred over the picture. Landscape: the column at the right and the
    /// picture filling the rest beside it. The column's width keeps the text's measure, and the
    /// passage is measured again when it changes.
    /// </summary>
    private static void Arrange(Vector2 canvas, GameObject column, GameObject picture, GameObject veil, GameObject sky, ReaderController reader)
    {
        var width = WindowShape.ColumnWidth(canvas, WindowShape.TextScale);
        var landscape = WindowShape.IsLandscape(canvas);
        var side = landscape ? 1 : 0.5f;
        column.Rect.AnchorMin = new Vector2(side, 0);
        column.Rect.AnchorMax = new Vector2(side, 1);
        column.Rect.Pivot = new Vector2(side, 0.5f);
        column.Rect.SizeDelta = new Vector2(width, 0);
        picture.Rect.Stretch(0, 0, landscape ? width : 0, 0);
        veil.SetActive(!landscape);
        sky.SetActive(landscape);
        reader.FormatText();
    }

    /// <summary>Turns a toggle's two arrows upside down (its state while the text is shown).</summary>
    private static void FlipArrows(GameObject toggle)
    {
        var caption = toggle.GetChild(0);
        caption.GetChild(0).Rect.EulerAngles = new Vector3(180, 0, 0);
        caption.GetChild(1).Rect.EulerAngles = new Vector3(180, 0, 0);
    }

    private static Template SectionTemplate() => new("txtSectionTemplate", () =>
    {
        var obj = new GameObject("SectionText");
        obj.Rect.StretchWidth(0, 0);
        var label = Ui.Text(obj, ReadingSize.For(Theme.ReadingSize), Theme.Ink, FontFamily.Reading);
        label.lineSpacing = 1.4f;
        label.raycastTarget = true;
        obj.AddComponent<SentenceTap>();
        return obj;
    });

    private static Template LinkTemplate() => new("linkTemplate", () =>
    {
        var obj = new GameObject("LinkButton");
        obj.Rect.AnchorAt(0, 0);
        obj.Rect.SizeDelta = new Vector2(ButtonWidth, 130);
        Ui.Button(obj, Theme.PanelRaised, 24);
        var label = Ui.CentredText("LinkLabel", obj, Theme.InterfaceSize, Theme.AccentSoft, 44);
        label.lineSpacing = 1.2f;
        return obj;
    });

    private static Template ArrowLinkTemplate() => new("arrowLinkTemplate", () =>
    {
        var obj = new GameObject("ArrowLinkButton");
        obj.Rect.AnchorAt(0, 0);
        obj.Rect.SizeDelta = new Vector2(ButtonWidth, 130);
        Ui.Button(obj, Theme.PanelRaised, 24);
        var arrow = Ui.Box("Arrow", obj, 76, 76, 0.5f, 0.5f);
        Ui.Picture(arrow, "Images/UI/arrow_next", ImageFit.Contain, Theme.Accent);
        return obj;
    });

    private static Template SpaceTemplate() => new("spaceTemplate", () =>
    {
        var obj = new GameObject("Space");
        obj.Rect.StretchWidth(0, 44);
        return obj;
    });
}

/// <summary>
/// Keeps the bottom of the text's view above the decisions drawer while it is out, so the last
/// lines of a passage can still be scrolled into sight; with the drawer hidden or collapsed the
/// view reaches down to the player bar. It also keeps a collapsed drawer's tab just above the
/// bar when the drawer's height changes after its slide has ended (a new passage, a re-measure).
/// The view's bottom edge is raised to the top of a line it would cut through, so the text
/// ends between lines above the drawer or the bar.
/// </summary>
internal sealed class ReadingViewFitter : Component
{
    public GameObject drawer = null!;

    public Animator animator = null!;

    public float bottom;

    public float tabHeight;

    /// <summary>Where the drawer's bottom edge rests above the column's bottom (on the player bar).</summary>
    public float drawerBottom;

    /// <summary>The "Decisions in 0:12" pill, which the text ends above while it shows.</summary>
    public GameObject? pill;

    /// <summary>The scrolled content, whose labels' lines the view's edge must not cut.</summary>
    public GameObject content = null!;

    protected override void Update()
    {
        var collapsed = animator.GetChannel("collapse") * (drawer.Rect.Height + 12);
        var wanted = new System.Numerics.Vector2(0, -drawerBottom + collapsed);
        if (drawer.ActiveInHierarchy && Math.Abs(drawer.Rect.AnchoredPosition.Y - wanted.Y) > 0.5f)
        {
            drawer.Rect.AnchoredPosition = wanted;
        }

        var covered = drawer.ActiveInHierarchy ? (1 - animator.GetChannel("collapse")) * (drawer.Rect.Height + 12) + tabHeight
            : pill is { ActiveSelf: true } ? pill.Rect.Height + 12
            : 0;
        var offsetBottom = bottom + covered;
        offsetBottom += CutLine(gameObject.Parent!.Rect.WorldRect().Bottom - offsetBottom);
        if (Math.Abs(rectTransform.AnchoredPosition.Y - (Theme.TopBarHeight + 96 + 20 - offsetBottom) / 2) > 0.5f)
        {
            rectTransform.Stretch(Theme.SideMargin + 36, Theme.TopBarHeight + 96 + 20, Theme.SideMargin + 36, offsetBottom);
        }
    }

    /// <summary>How far above <paramref name="edge"/> (a canvas y) the top of the text line it cuts through lies; 0 when it cuts none.</summary>
    private float CutLine(float edge)
    {
        var sections = content.Children;
        for (var i = 0; i < sections.Count; i++)
        {
            if (!sections[i].ActiveSelf || sections[i].GetComponent<RichTextLabel>() is not { } label)
            {
                continue;
            }

            var top = label.rectTransform.WorldRect().Y;
            var lines = label.Layout.Lines;
            for (var l = 0; l < lines.Count; l++)
            {
                // The glyphs sit in the middle of the line's box; an edge in its leading cuts nothing.
                var lineTop = top + lines[l].Top;
                var leading = lines[l].Height * 0.1f;
                if (lineTop + leading < edge && edge < lineTop + lines[l].Height - leading)
                {
                    return edge - lineTop;
                }
            }
        }

        return 0;
    }
}

/// <summary>The objects other panels are wired to.</summary>
internal sealed record SceneLinks(GameObject MainMenu, GameObject Loading, ComfortSettings Comfort);
