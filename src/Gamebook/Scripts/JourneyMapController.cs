using System.Numerics;
using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>
/// The journey map screen over the reader: the book as the slot has seen it (see
/// <see cref="JourneyMap"/>), drawn as passages and the decisions between them. It pans with a
/// drag and the arrow keys, zooms with the wheel and + / −, opens centred on the current passage,
/// and Tab moves between the visited passages. Choosing one asks, then continues the story from
/// there. Its endings screen shows each ending found and the rest as locked shapes.
/// </summary>
public sealed class JourneyMapController : Component, IKeyHandler, IDragHandler, IScrollHandler
{
    /// <summary>Canvas units one arrow press pans.</summary>
    public const float PanStep = 160;

    private const float NodeWidth = 240, NodeHeight = 112, MinZoom = 0.25f, MaxZoom = 2.5f;

    public ReaderController reader = null!;

    /// <summary>The main menu, which opens the map for a slot while the reader is closed.</summary>
    public MainMenuController? menu;

    /// <summary>Holds every node and edge; panning moves it inside the map's clipped view.</summary>
    public GameObject canvas = null!;

    public RichTextLabel txtEndings = null!;

    public GameObject confirmContainer = null!;

    public RichTextLabel txtConfirm = null!;

    public GameObject endingsContainer = null!;

    public GameObject endingsList = null!;

    private float zoom = 1;
    private Vector2 pan;
    private string? chosen;
    private int? fromMenuSlot;

    // The visited passages' buttons in book order: Tab goes through them all, on screen or not.
    private readonly List<(JourneyMap.Node Node, Button Button)> passageButtons = [];

    public JourneyMap? Map { get; private set; }

    internal float Zoom => zoom;

    internal Vector2 Pan => pan;

    /// <summary>The ending kinds' colours on the map, the endings screen and nowhere else.</summary>
    public static Color KindColor(string kind) => kind switch
    {
        "zombies" => new Color(84, 140, 82),
        "bloody" => new Color(168, 36, 42),
        "survived" => new Color(214, 172, 66),
        _ => new Color(96, 112, 150),
    };

    protected override void OnEnable()
    {
        confirmContainer.SetActive(false);
        endingsContainer.SetActive(false);
        Rebuild();
        CentreOnCurrent();
    }

    /// <summary>Opens the map of the slot being read.</summary>
    public void Open()
    {
        fromMenuSlot = null;
        gameObject.SetActive(true);
    }

    /// <summary>Opens the map of a slot from the main menu: its files are read, and choosing a passage opens the reader there.</summary>
    public void OpenFromMenu(int slot)
    {
        GameManager.currentUser = slot;
        GameManager.LoadVisitedPassageData();
        GameManager.LoadGameData();
        fromMenuSlot = slot;
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>Lays the map out again from the slot's files and the loaded book, and draws it.</summary>
    public void Rebuild()
    {
        reader.EnsureBookLoaded();
        var slot = GameManager.currentUser;
        Map = JourneyMap.Build(
            [.. reader.Gamebook.Values],
            GameManager.visitedPassages,
            GameManager.currentPassage,
            JourneyFiles.LoadEndingsFound(slot),
            reader.PlainTitleOf,
            name => GameManager.deadByPassage.GetValueOrDefault(name),
            reader.StoryRulesOn ? OfferedWhenLastThere(slot) : null);
        txtEndings.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameManager.GetLocalizedValue("map_endingsFound"), Map.EndingsFound, Map.EndingsTotal);
        Draw();
    }

    /// <summary>
    /// For a book with story rules, the decisions each passage offered with the variables it had
    /// when the slot last left it (the current passage: the variables now); a passage whose
    /// variables were never kept offers all of them.
    /// </summary>
    private static Func<Classes.Passage, IEnumerable<Classes.Link>> OfferedWhenLastThere(int slot)
    {
        var kept = JourneyFiles.LoadPassageVars(slot);
        return passage =>
        {
            var links = passage.sections.Count > 0 ? passage.sections[^1].links : [];
            var variables = passage.name == GameManager.currentPassage ? GameManager.playerVars : kept.GetValueOrDefault(passage.name!);
            return variables is null ? links : StoryRules.Offered(links, variables, out _);
        };
    }

    private void Draw()
    {
        canvas.DestroyChildren();
        passageButtons.Clear();
        var map = Map!;
        foreach (var (from, to) in map.Edges)
        {
            DrawEdge(map.Nodes[from].Position * zoom, map.Nodes[to].Position * zoom);
        }

        foreach (var node in map.Nodes)
        {
            DrawNode(node);
        }

        canvas.Rect.AnchoredPosition = pan;
    }

    // Decisions run down from a passage's foot, across between the rows, and down into the next one's head.
    private void DrawEdge(Vector2 from, Vector2 to)
    {
        var half = NodeHeight * zoom / 2;
        var start = from + new Vector2(0, half);

        // A road back up the story comes into the passage from below.
        var end = to.Y > from.Y ? to - new Vector2(0, half) : to + new Vector2(0, half);
        // Neighbouring passages cross at three heights, so that each one's roads can be told apart.
        var lane = ((int)MathF.Floor((from.X / (JourneyMap.Column * zoom)) + 0.5f) % 3 + 3) % 3;
        var offset = (lane - 1) * 22 * zoom;
        var middle = (to.Y > from.Y ? (start.Y + end.Y) / 2 : start.Y + JourneyMap.Row * zoom * 0.3f) + offset;
        Segment(start, new Vector2(start.X, middle));
        Segment(new Vector2(start.X, middle), new Vector2(end.X, middle));
        Segment(new Vector2(end.X, middle), end);
    }

    private void Segment(Vector2 a, Vector2 b)
    {
        var thickness = MathF.Max(2, 4 * zoom);
        var min = Vector2.Min(a, b) - new Vector2(thickness / 2);
        var size = Vector2.Abs(b - a) + new Vector2(thickness);
        var line = new GameObject("Edge", canvas);
        line.Rect.AnchorAt(0.5f, 0);
        line.Rect.Pivot = Vector2.Zero;
        line.Rect.SizeDelta = size;
        line.Rect.AnchoredPosition = min;
        var image = line.AddComponent<Image>();
        image.color = Scenes.Theme.InkDim;
        image.raycastTarget = false;
    }

    private void DrawNode(JourneyMap.Node node)
    {
        var size = new Vector2(NodeWidth, NodeHeight) * zoom;
        var centre = node.Position * zoom;
        if (node.IsCurrent)
        {
            var ring = NewBox("Current", centre, size + new Vector2(20 * zoom));
            var ringImage = ring.AddComponent<Image>();
            ringImage.color = Scenes.Theme.Accent;
            ringImage.cornerRadius = 30 * zoom;
            ringImage.raycastTarget = false;
        }

        var box = NewBox(node.Seen == JourneyMap.Seen.Visited ? "Passage" : "Frontier", centre, size);
        box.Name = (node.Seen == JourneyMap.Seen.Visited ? "Passage " : "Frontier ") + node.Name;
        var image = box.AddComponent<Image>();
        image.cornerRadius = 24 * zoom;
        if (node.Seen == JourneyMap.Seen.Frontier)
        {
            image.color = Scenes.Theme.Track;
            image.raycastTarget = false;
            return;
        }

        image.color = node.EndingFound is { } kind ? KindColor(kind) : Scenes.Theme.PanelRaised;
        var button = box.AddComponent<Button>();
        button.accessibleName = node.Title ?? node.Name;
        var name = node.Name;
        button.onClick.AddListener(() => Choose(name));
        passageButtons.Add((node, button));

        var labelObject = new GameObject("Label", box);
        labelObject.Rect.Stretch(10 * zoom, 8 * zoom, 10 * zoom, 8 * zoom);
        var label = labelObject.AddComponent<RichTextLabel>();
        label.fontSize = 26 * zoom;
        label.family = FontFamily.Interface;
        label.color = node.EndingFound is not null ? Color.White : Scenes.Theme.Ink;
        label.alignment = TextAlign.Center;
        label.raycastTarget = false;
        label.text = node.Title ?? "";
    }

    private GameObject NewBox(string name, Vector2 centre, Vector2 size)
    {
        var box = new GameObject(name, canvas);
        box.Rect.AnchorAt(0.5f, 0);
        box.Rect.Pivot = new Vector2(0.5f, 0.5f);
        box.Rect.SizeDelta = size;
        box.Rect.AnchoredPosition = centre;
        return box;
    }

    /// <summary>Asks whether the story should go on from a visited passage.</summary>
    public void Choose(string passage)
    {
        chosen = passage;
        txtConfirm.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameManager.GetLocalizedValue("map_continueFrom"), reader.PlainTitleOf(passage));
        confirmContainer.SetActive(true);
    }

    /// <summary>Yes: the map closes and the story goes on from the chosen passage, as a move there would.</summary>
    public void ConfirmContinue()
    {
        confirmContainer.SetActive(false);
        if (chosen is not { } passage)
        {
            return;
        }

        Close();
        if (fromMenuSlot is { } slot && menu is not null)
        {
            reader.ContinueOnOpen(passage);
            menu.SelectUser(slot, isNewGame: false);
        }
        else
        {
            reader.ContinueFrom(passage);
        }
    }

    public void CancelContinue() => confirmContainer.SetActive(false);

    /// <summary>Puts the current passage (else the start) in the middle of the view.</summary>
    public void CentreOnCurrent() => CentreOn(Map!.Nodes.Find(n => n.IsCurrent) ?? Map.Nodes.FirstOrDefault());

    private void CentreOn(JourneyMap.Node? node)
    {
        var view = canvas.Parent!.Rect.WorldRect().Height;
        PanTo(new Vector2(-(node?.Position.X ?? 0) * zoom, view / 2 - (node?.Position.Y ?? 0) * zoom));
    }

    public void PanBy(Vector2 delta) => PanTo(pan + delta);

    private void PanTo(Vector2 to)
    {
        pan = to;
        canvas.Rect.AnchoredPosition = pan;
    }

    /// <summary>Zooms by a factor about the middle of the view, within bounds.</summary>
    public void ZoomBy(float factor)
    {
        var next = Math.Clamp(zoom * factor, MinZoom, MaxZoom);
        var middle = new Vector2(0, canvas.Parent!.Rect.WorldRect().Height / 2);
        pan = middle + (pan - middle) * (next / zoom);
        zoom = next;
        Draw();
    }

    public void ShowEndings()
    {
        endingsList.DestroyChildren();
        var found = JourneyMap.InBook(JourneyFiles.LoadEndingsFound(GameManager.currentUser), [.. reader.Gamebook.Values]);
        var y = 0f;
        foreach (var passage in reader.Gamebook.Values.Where(p => p.sections.Count > 0 && p.sections[^1].end))
        {
            var name = passage.name!;
            var isFound = found.Contains(name);
            var kind = GameManager.deadByPassage.GetValueOrDefault(name) ?? "nonbloody";
            var row = new GameObject(isFound ? "Found " + name : "Locked", endingsList);
            row.Rect.StretchWidth(0, 150);
            row.Rect.AnchoredPosition = new Vector2(0, y);
            var rowImage = row.AddComponent<Image>();
            rowImage.color = isFound ? Scenes.Theme.PanelRaised : Scenes.Theme.Track;
            rowImage.cornerRadius = 24;
            if (isFound)
            {
                var picture = new GameObject("Picture", row);
                picture.Rect.AnchorAt(0, 0.5f);
                picture.Rect.SizeDelta = new Vector2(200, 130);
                picture.Rect.AnchoredPosition = new Vector2(10, 0);
                var image = picture.AddComponent<Image>();
                image.sprite = Engine.Content.Resources.LoadSprite("Images/Endings/" + kind);
                image.fit = ImageFit.Cover;
                image.raycastTarget = false;
                image.cornerRadius = 18;

                var text = new GameObject("Text", row);
                text.Rect.Stretch(230, 10, 20, 10);
                var label = text.AddComponent<RichTextLabel>();
                label.fontSize = 30;
                label.family = FontFamily.Interface;
                label.color = Scenes.Theme.Ink;
                label.raycastTarget = false;
                label.text = $"<b><color=#{KindColor(kind).R:X2}{KindColor(kind).G:X2}{KindColor(kind).B:X2}>{reader.PlainTitleOf(name)}</color></b><br>{GameManager.GetLocalizedValue("ending_title_" + kind)}";
            }

            else
            {
                var lockObject = new GameObject("Lock", row);
                lockObject.Rect.AnchorAt(0.5f, 0.5f);
                lockObject.Rect.SizeDelta = new Vector2(200, 76);
                var lockLabel = lockObject.AddComponent<RichTextLabel>();
                lockLabel.fontSize = 56;
                lockLabel.family = FontFamily.Interface;
                lockLabel.alignment = TextAlign.Center;
                lockLabel.color = Scenes.Theme.InkDim;
                lockLabel.raycastTarget = false;
                lockLabel.text = "?";
            }

            y += 170;
        }

        endingsList.Rect.Height = y;
        endingsContainer.SetActive(true);
    }

    public void HideEndings() => endingsContainer.SetActive(false);

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        var events = gameObject.Scene?.Events;
        if (key is Key.Enter or Key.Space && modifiers == KeyModifiers.None)
        {
            // The map covers the reader: Enter presses what is focused on the map, nothing below.
            if (events?.Focused is { interactable: true } focused && IsOnMap(focused.gameObject) && focused.isActiveAndEnabled)
            {
                focused.Submit();
            }

            return true;
        }

        if (confirmContainer.ActiveSelf || endingsContainer.ActiveSelf)
        {
            if (key == Key.Escape)
            {
                confirmContainer.SetActive(false);
                endingsContainer.SetActive(false);
                return true;
            }

            return key != Key.Tab;
        }

        if (key == Key.Tab && (modifiers & ~KeyModifiers.Shift) == 0)
        {
            FocusNextPassage(backwards: modifiers == KeyModifiers.Shift);
            return true;
        }

        if (modifiers != KeyModifiers.None && !(key == Key.Plus && modifiers == KeyModifiers.Shift))
        {
            return true;
        }

        switch (key)
        {
            case Key.Escape or Key.M:
                Close();
                return true;
            case Key.Left or Key.Right or Key.Up or Key.Down:
                PanBy(key switch
                {
                    Key.Left => new Vector2(PanStep, 0),
                    Key.Right => new Vector2(-PanStep, 0),
                    Key.Up => new Vector2(0, PanStep),
                    _ => new Vector2(0, -PanStep),
                });
                return true;
            case Key.Plus:
                ZoomBy(1.25f);
                return true;
            case Key.Minus:
                ZoomBy(0.8f);
                return true;
            case Key.Home:
                CentreOnCurrent();
                return true;
            default:
                // Nothing reaches the reader below.
                return true;
        }
    }

    private bool IsOnMap(GameObject obj)
    {
        for (var at = obj; at is not null; at = at.Parent)
        {
            if (at == gameObject)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Tab: focuses the next visited passage in book order (Shift+Tab the one before) and brings it into view.</summary>
    public void FocusNextPassage(bool backwards)
    {
        var events = gameObject.Scene?.Events;
        if (events is null || passageButtons.Count == 0)
        {
            return;
        }

        var at = passageButtons.FindIndex(p => p.Button == events.Focused);
        var next = at < 0
            ? (backwards ? passageButtons.Count - 1 : passageButtons.FindIndex(p => p.Node.IsCurrent) is var current and >= 0 ? current : 0)
            : (at + (backwards ? -1 : 1) + passageButtons.Count) % passageButtons.Count;
        var (node, button) = passageButtons[next];
        events.Focus(button);
        CentreOn(node);
    }

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e) => PanBy(e.Delta);

    public void OnEndDrag(PointerEventData e)
    {
    }

    public void OnScroll(PointerEventData e) => ZoomBy(e.ScrollDelta > 0 ? 0.9f : 1.1f);
}
