using System.Collections;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// The reading screen. It loads the gamebook, titles and styles of the current language and act
/// each time its panel opens, presents one passage at a time (text sections, title, background,
/// decisions), re-measures the labels a frame later, shows and hides the text and the decisions,
/// and moves between passages.
/// This file holds the fields, the life-cycle and navigation; the loaders, the presentation and
/// the layout pass are in the other parts of the class (ReaderController.*.cs).
/// </summary>
public sealed partial class ReaderController : Component
{
    // Scene references, set when the scene is built. ------------------------------------------

    /// <summary>Template of a section label: its object name contains "Text".</summary>
    public ITemplate txtSectionTemplate = null!;

    /// <summary>The scrolling content area that holds the section labels and spacers.</summary>
    public GameObject content = null!;

    /// <summary>Template of a link button; its label child's name contains "Link". Also the end button.</summary>
    public ITemplate linkTemplate = null!;

    public ITemplate? disabledLinkTemplate;

    /// <summary>Template of the arrow link button (no text).</summary>
    public ITemplate arrowLinkTemplate = null!;

    public ITemplate? endLinkTemplate;

    /// <summary>Template of the spacer placed after every section.</summary>
    public ITemplate spaceTemplate = null!;

    public ITemplate? decisionTimeTemplate;

    /// <summary>Shows or hides the passage text; its first child is the caption, whose first two children are the arrows.</summary>
    public Button btnShowHideText = null!;

    public RichTextLabel txtTitleSection = null!;

    /// <summary>The scroll view that holds <see cref="content"/>.</summary>
    public GameObject gobScrollView = null!;

    public Button btnBackPassage = null!;

    /// <summary>The decisions container, with an animator whose boolean "isShow" expands or collapses it.</summary>
    public GameObject gobLinksContainer = null!;

    /// <summary>The vertical layout inside the decisions container that holds the link buttons.</summary>
    public GameObject gobLinksContent = null!;

    public GameObject? btnPlayPauseAudioLinks;

    /// <summary>Expands or collapses the decisions; its first child is the caption, whose first two children are the arrows.</summary>
    public Button btnShowHideLinks = null!;

    public AudioSource mainAudioReader = null!;

    public AudioSource linksAudioReader = null!;

    public AudioSourceController asController = null!;

    /// <summary>The language button's label: the code of the language shown.</summary>
    public RichTextLabel? txtLanguage;

    /// <summary>Lights the sentence being narrated; told of every passage shown.</summary>
    public ReadAlong? readAlong;

    /// <summary>Keeps and puts back the place inside the passage (narration position, decisions open).</summary>
    public ReadingPlaceKeeper? placeKeeper;

    /// <summary>Test control: type a passage name and jump to it.</summary>
    public InputField ipfGoSectionTest = null!;

    public GameObject mainMenuContainer = null!;

    public GameObject loadingContainer = null!;

    public GameObject popupInfoContainer = null!;

    /// <summary>The four ending panels, by ending id 0 to 3.</summary>
    public GameObject[] deadContainers = [];

    /// <summary>The passage background; a background template instance is its child.</summary>
    public Image backgroundImg = null!;

    /// <summary>The dark backdrop behind the text; its height caps the decisions container.</summary>
    public Image blackBackgroundImg = null!;

    // State. ----------------------------------------------------------------------------------

    private Sprite? defaultBackground;
    private Animator? anim;
    private string currentPassageName = "";
    private readonly Dictionary<string, Passage> gamebook = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> gamebookTitles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Style> dictStyles = new(StringComparer.Ordinal);
    private readonly List<RichTextLabel> textToFormat = [];
    private string lastPassage = "";

    // Story rules, for a book that asks for them: whether it does, what kind of move is under
    // way (between a tap and the target being shown), and the variables as they were before the
    // last forward move, which the back button restores.
    private bool storyRules;
    private MoveKind pendingMove;
    private Dictionary<string, int>? variablesBeforeMove;
    private string variablesBeforeMoveAt = "";
    private bool allDecisionsOffered = true;
    private string? continueOnOpen;
    private string bookLanguage = "";

    private enum MoveKind
    {
        /// <summary>A decision or the test jump: the target's section variables apply.</summary>
        Forward,

        /// <summary>The back button: the variables before the move it undoes come back.</summary>
        Back,

        /// <summary>A visited passage chosen on the journey map: the variables it had when the slot left it.</summary>
        FromMap,

        /// <summary>The same passage in another language: nothing changes.</summary>
        SameInOtherLanguage,
    }

    /// <summary>The loaded gamebook, in load order (the first entry is the start passage).</summary>
    internal IReadOnlyDictionary<string, Passage> Gamebook => gamebook;

    internal IReadOnlyDictionary<string, string?> GamebookTitles => gamebookTitles;

    internal IReadOnlyDictionary<string, Style> DictStyles => dictStyles;

    internal IReadOnlyList<RichTextLabel> TextToFormat => textToFormat;

    internal string LastPassage => lastPassage;

    /// <summary>The loaded book asks for story rules: its conditions and section variables take effect.</summary>
    internal bool StoryRulesOn => storyRules;

    // Life-cycle. -------------------------------------------------------------------------------

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        defaultBackground = Engine.Content.Resources.LoadSprite("Images/Backgrounds/default");
    }

    protected override void OnEnable()
    {
        if (!LoadBook())
        {
            return;
        }

        ShowLanguage();
        mainAudioReader.Stop();
        mainAudioReader.clip = null;
        asController.ResetClipName();

        if (!gobScrollView.ActiveSelf)
        {
            ShowHideAllText();
        }

        SetToggle(btnShowHideLinks, "reader_hideDecisions", upright: true);

        if (GameManager.currentPassage == "-1")
        {
            StartGamebook();
            return;
        }

        ResumePassage();
        if (continueOnOpen is { } chosen)
        {
            continueOnOpen = null;
            ContinueFrom(chosen);
        }
    }

    /// <summary>The journey map opened from the main menu: once the reader opens on the slot, the story goes on from this passage.</summary>
    internal void ContinueOnOpen(string passage) => continueOnOpen = passage;

    /// <summary>Loads the book for a screen that shows it while the reader is closed (the journey map from the menu).</summary>
    internal bool EnsureBookLoaded() =>
        (gamebook.Count > 0 && bookLanguage == GameManager.language) || LoadBook();

    /// <summary>Loads the current act's gamebook and titles in the current language, and the styles; false when one could not be loaded.</summary>
    private bool LoadBook()
    {
        var languagePath = Languages.Of(GameManager.language).TextFolder;
        var pathGB = "Text/" + languagePath + "/" + GameManager.currentAct;
        if (!TryLoad("gamebook", pathGB, () => LoadGamebook(pathGB)))
        {
            return false;
        }

        bookLanguage = GameManager.language;
        LoadTitles("Text/" + languagePath + "/Titles" + GameManager.currentAct);
        return TryLoad("styles", "Text/Styles", () => LoadStyles("Text/Styles"));
    }

    // Whatever way the reader closes, it stops fetching ahead and ends the move under way.
    protected override void OnDisable()
    {
        StopPrefetch();
        CancelMove();
    }

    /// <summary>Presents the start passage: the first passage of the gamebook. Nothing is saved.</summary>
    public void StartGamebook()
    {
        if (gamebook.Count == 0)
        {
            Engine.Diagnostics.Log.Error("The gamebook has no passages: nothing to show.");
            return;
        }

        currentPassageName = gamebook.Keys.First();
        GameManager.currentPassage = currentPassageName;
        if (storyRules)
        {
            // A new game starts from no variables, then enters the start passage.
            GameManager.playerVars = new();
            variablesBeforeMove = null;
            StoryRules.Enter(gamebook[currentPassageName], GameManager.playerVars);
        }

        ShowPassage(currentPassageName);

        // A slot resumed before its first move starts the book again: its place in the first passage still counts.
        placeKeeper?.Restore();
    }

    // Navigation. -------------------------------------------------------------------------------

    /// <summary>A tap on a link or the back button: prepares the target passage's narration, which then moves there.</summary>
    public void LinkClick(string nextPassage, bool isBack) => BeginMove(nextPassage, isBack, fromMap: false);

    private void BeginMove(string nextPassage, bool isBack, bool fromMap)
    {
        if (!gamebook.ContainsKey(nextPassage))
        {
            Engine.Diagnostics.Log.Info("The next passage doesnt exist");
            return;
        }

        if (!isBack)
        {
            lastPassage = GameManager.currentPassage;
        }

        pendingMove = isBack ? MoveKind.Back : fromMap ? MoveKind.FromMap : MoveKind.Forward;
        StopPrefetch();
        road.Reset();
        mainAudioReader.Stop();
        linksAudioReader.Stop();
        var space = nextPassage.IndexOf(' ');
        LoadAudiosNextPassage(space < 0 ? nextPassage : nextPassage[..space], nextPassage);
    }

    /// <summary>Makes the target the current passage, saves progress and the visited list, and presents it.</summary>
    public void NextLink(string nextPassage)
    {
        if (!gamebook.ContainsKey(nextPassage))
        {
            return;
        }

        var left = GameManager.currentPassage;
        GameManager.currentPassage = nextPassage;
        if (storyRules)
        {
            ApplyMove(left, nextPassage);
        }

        pendingMove = MoveKind.Forward;

        SaveProgress();
        mainAudioReader.Stop();
        ShowPassage(nextPassage);
        placeKeeper?.PassageShown();
    }

    /// <summary>
    /// Continues the story from a visited passage chosen on the journey map, as a move there would
    /// (progress and visited files saved, its narration prepared); with story rules its variables
    /// are those it had when the slot last left it. Back returns to the passage left.
    /// </summary>
    public void ContinueFrom(string passage)
    {
        if (!gamebook.ContainsKey(passage))
        {
            return;
        }

        BeginMove(passage, isBack: false, fromMap: true);
    }

    /// <summary>The test jump: moves to the passage named in the field, or says "not found".</summary>
    public void GoToSection()
    {
        var text = ipfGoSectionTest.text;
        if (gamebook.ContainsKey(text))
        {
            LinkClick(text, false);
        }
        else
        {
            ipfGoSectionTest.text = "not found";
        }
    }

    /// <summary>Deletes the slot's progress and returns to the main menu.</summary>
    public void RestartGbAndGoActs()
    {
        GameManager.DeleteUser(GameManager.currentUser);
        GameManager.currentUser = -1;
        GameManager.playerVars = new();
        variablesBeforeMove = null;
        CloseReader();
    }

    /// <summary>Hides the ending panels and the reader and opens the main menu.</summary>
    public void CloseReader()
    {
        foreach (var panel in deadContainers)
        {
            panel.SetActive(false);
        }

        gameObject.SetActive(false);
        mainMenuContainer.SetActive(true);
    }

    /// <summary>Stops the narration and opens the ending panel of that id with the current passage's picture and words.</summary>
    internal void ShowDeadContainer(int id)
    {
        mainAudioReader.Stop();
        JourneyFiles.AddEndingFound(GameManager.currentUser, GameManager.currentPassage);
        deadContainers[id].SetActive(true);
        deadContainers[id].GetComponent<EndingWords>()?.Show(GameManager.currentPassage);
    }

    /// <summary>
    /// The variables of a move (see <see cref="MoveKind"/>). A forward move keeps a copy for the
    /// back button; the variables of the passage left are kept for the journey map.
    /// </summary>
    private void ApplyMove(string left, string target)
    {
        if (pendingMove == MoveKind.SameInOtherLanguage)
        {
            // The back button now names the passage left in this language too.
            variablesBeforeMoveAt = variablesBeforeMoveAt.Length > 0 ? SameNumber(variablesBeforeMoveAt) ?? "" : "";
            return;
        }

        JourneyFiles.KeepPassageVars(GameManager.currentUser, left, GameManager.playerVars);
        if (pendingMove == MoveKind.Back)
        {
            // Only the step the back button undoes has its variables kept; any other return keeps them as they are.
            if (variablesBeforeMove is not null && variablesBeforeMoveAt == target)
            {
                GameManager.playerVars = new Dictionary<string, int>(variablesBeforeMove);
            }

            variablesBeforeMove = null;
            return;
        }

        variablesBeforeMove = new Dictionary<string, int>(GameManager.playerVars);
        variablesBeforeMoveAt = left;
        if (pendingMove == MoveKind.Forward)
        {
            StoryRules.Enter(gamebook[target], GameManager.playerVars);
        }
        else if (JourneyFiles.LoadPassageVars(GameManager.currentUser).TryGetValue(target, out var kept))
        {
            GameManager.playerVars = new Dictionary<string, int>(kept);
        }
    }

    /// <summary>
    /// Runs a loader; a fault is logged with what was being loaded, shown on the reader in place
    /// of a passage, and ends the activation.
    /// </summary>
    private bool TryLoad(string what, string resource, Action load)
    {
        try
        {
            load();
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
        {
            Engine.Diagnostics.Log.Error($"The {what} could not be loaded: {e.Message}");
            ShowLoadFailure(e.Message.Contains(resource, StringComparison.Ordinal) ? e.Message : $"{resource}: {e.Message}");
            return false;
        }
    }
}
