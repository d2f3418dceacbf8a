using Gamebook.Engine.Audio;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// The main menu and the app's start-up. It offers Continue or New game for slot 0, switches
/// the language, deletes a slot's game, and prepares the narration of the passage to open. The
/// download pass and the disk routine report back only through the polled fields
/// (<see cref="audiosLoaded"/>, <see cref="audiosDownloadedMax"/>, <see cref="audiosCurrentDownloads"/>),
/// which the per-frame step turns into the next screen.
/// This file holds the menu's own steps; the catalogue, the narration preparation and the
/// downloads are in the other parts of the class.
/// </summary>
public sealed partial class MainMenuController : Component, ILanguageFollower
{
    public Button newGameBtn = null!;

    public Button continueBtn = null!;

    public Button deleteBtn = null!;

    public GameObject popupConfirmationContainer = null!;

    public GameObject popupInfoContainer = null!;

    public GameObject readerContainer = null!;

    public GameObject tutorialContainer = null!;

    public GameObject downloadingContainer = null!;

    public GameObject loadingContainer = null!;

    public Slider? sdrLoadingRed;

    public Slider sdrLoadingBlue = null!;

    public RichTextLabel txtLan = null!;

    public RichTextLabel txtHeader = null!;

    public RichTextLabel txtBot = null!;

    public RichTextLabel txtContinueBtn = null!;

    public RichTextLabel txtNewBtn = null!;

    public Image imgTitle = null!;

    public Sprite? sptTitleEn;

    public Sprite? sptTitleCa;

    public GameObject gobDownloadAllBtn = null!;

    /// <summary>The row of slot cards: shown once any slot holds a game, so a first start looks as it always did.</summary>
    public GameObject? gobSlots;

    public RichTextLabel[] slotLabels = [];

    /// <summary>The mark under each slot card, shown under the chosen one.</summary>
    public GameObject[] slotMarks = [];

    /// <summary>The slot Continue, New game and Delete act on: at start, the one played last.</summary>
    public int selectedSlot = -1;

    // The slot in play when the menu last opened: a different one on the next opening is a game just left.
    private int userSeen = -1;

    public AudioSource? uiAS;

    internal bool audiosLoaded;
    internal bool newGameTutorial;
    internal int audiosDownloadedMax = -1;
    internal int audiosCurrentDownloads;
    internal bool isAllDownload;

    /// <summary>The outcome of the start-up storage check: null until it ends, then "" when usable or the reason it is not.</summary>
    internal volatile string? app;

    /// <summary>A tap on a slot card: Continue, New game and Delete now act on that slot.</summary>
    public void ChooseSlot(int slot)
    {
        if (slot == selectedSlot || slot < 0 || slot >= SaveSlots.Count)
        {
            return;
        }

        selectedSlot = slot;
        RefreshPanel();
    }

    /// <summary>Fills the slot cards: number, passage title or what the slot holds, language, and when it was last played.</summary>
    private void ShowSlots(SlotSummary[] slots)
    {
        gobSlots?.SetActive(slots.Any(s => s.HasGame));
        for (var i = 0; i < slots.Length && i < slotLabels.Length; i++)
        {
            var s = slots[i];
            var number = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var head = !s.HasGame ? GameManager.GetLocalizedValue("main_slotEmpty")
                : s.NotStarted ? GameManager.GetLocalizedValue("main_newGame")
                : s.Title ?? "";
            var foot = s.LastPlayed is { } when ? (s.Language is { } language ? language.OwnName + " · " : "") + when.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "";
            var (found, total) = s.HasGame ? EndingsFoundLine.Count(i) : (0, 0);
            var endings = found > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, GameManager.GetLocalizedValue("main_slotEndings"), found, total) : "";
            slotLabels[i].text = $"<b>{number} · {head}</b>" + (foot.Length > 0 ? "<br>" + foot : "") + (endings.Length > 0 ? "<br>" + endings : "");
            if (i < slotMarks.Length)
            {
                slotMarks[i].SetActive(i == selectedSlot);
            }
        }
    }

    /// <summary>A switch made in the reader: the language label and the title follow it.</summary>
    public void LanguageChanged()
    {
        var language = Languages.Of(GameManager.language);
        txtLan.text = language.TextFolder;
        imgTitle.sprite = TitleOf(language);
    }

    /// <summary>The title picture of a language: the two shipped ones are the menu's own fields.</summary>
    private Sprite? TitleOf(Language language) =>
        language == Languages.English ? sptTitleEn
        : language == Languages.Catalan ? sptTitleCa
        : Engine.Content.Resources.LoadSprite(language.TitlePicture);

    protected override void Awake()
    {
        StartStorageCheck();
        ScreenSaver.KeepAwake();
        GameManager.LoadInfoData();
        GameManager.LoadLocalization();
        GameManager.LoadBackgrounds();
        GameManager.LoadDead();

        var language = Languages.Of(GameManager.language);
        txtLan.text = language.TextFolder;
        imgTitle.sprite = TitleOf(language);

        txtHeader.text = GameManager.GetLocalizedValue("main_subtitle");
        txtBot.text = GameManager.GetLocalizedValue("main_credits");
        txtContinueBtn.text = GameManager.GetLocalizedValue("main_continue");
        txtNewBtn.text = GameManager.GetLocalizedValue("main_newGame");
        PurgeOnVersionChange();

        // A download cut short by the program's end (a crash, a kill) leaves a temporary file behind.
        Narration.RemoveUnfinishedDownloads();
    }

    protected override void OnEnable()
    {
        var slots = Enumerable.Range(0, SaveSlots.Count).Select(SaveSlots.Read).ToArray();
        // Back from a slot's game, that slot; at start, the one played last.
        if (GameManager.currentUser != userSeen && GameManager.currentUser >= 0 && GameManager.currentUser < slots.Length)
        {
            selectedSlot = GameManager.currentUser;
        }
        else if (selectedSlot < 0 || selectedSlot >= slots.Length)
        {
            selectedSlot = slots.Where(s => s.HasGame).OrderByDescending(s => s.LastPlayed).FirstOrDefault()?.Slot ?? 0;
        }

        userSeen = GameManager.currentUser;
        ShowSlots(slots);
        foreach (var line in gameObject.GetComponentsInChildren<EndingsFoundLine>())
        {
            line.Show(selectedSlot);
        }

        var slot = selectedSlot;
        if (File.Exists(GameManager.ProgressFilePath(slot)))
        {
            Replace(continueBtn, () => SelectUser(slot, false));
            continueBtn.interactable = true;
            Replace(newGameBtn, () => SelectUser(slot, true));
            Replace(deleteBtn, () => SelectUser(slot, true));
            continueBtn.gameObject.SetActive(true);
            newGameBtn.gameObject.SetActive(false);
            deleteBtn.gameObject.SetActive(true);
        }
        else
        {
            newGameBtn.gameObject.SetActive(true);
            continueBtn.gameObject.SetActive(false);
            continueBtn.interactable = false;
            Replace(newGameBtn, () => SelectUser(slot, true));

            // Delete is offered only beside Continue: with no saved game there is nothing to delete.
            deleteBtn.gameObject.SetActive(false);
        }

        gobDownloadAllBtn.SetActive(CheckAllAudiosDownloaded().Count > 0);
    }

    protected override void Update()
    {
        if (audiosLoaded)
        {
            audiosLoaded = false;
            loadingContainer.SetActive(false);
            sdrLoadingBlue.gameObject.SetActive(false);
            OpenNextContainer();
        }

        if (audiosDownloadedMax == -1 || audiosDownloadedMax != audiosCurrentDownloads)
        {
            return;
        }

        var wasAllDownload = isAllDownload;
        audiosDownloadedMax = -1;
        if (!wasAllDownload)
        {
            LoadAudiosNextPassage();
            return;
        }

        var missing = CheckAllAudiosDownloaded();
        if (missing.Count > 0)
        {
            DownloadAllPass(missing);
            return;
        }

        // This pass stored the last of it (the popup at the button says when it already was all there).
        CloseOverlays();
        ShowInfoPopup("popup_title_nowAllDownloaded", "popup_desc_nowAllDownloaded");
    }

    /// <summary>
    /// The menu closes (a screen opens over it, or it refreshes): a pass still under way is
    /// cancelled rather than left to report to a menu that no longer waits for it, and no overlay
    /// stays up to greet the player when the menu comes back.
    /// </summary>
    protected override void OnDisable()
    {
        CancelDownloads();
        loadingContainer.SetActive(false);
    }

    /// <summary>Chooses a slot and opens its game: continued (its progress loaded) or new (its progress reset).</summary>
    public void SelectUser(int user, bool isNewGame)
    {
        // The narration is loaded and the next screen opens on the next frame: a second tap in
        // between would start another load that the menu's closing cuts short, leaving the
        // loading overlay over the reader for good.
        if (audiosLoaded)
        {
            return;
        }

        newGameTutorial = isNewGame;
        GameManager.currentUser = user;
        road.Reset();
        GameManager.LoadVisitedPassageData();

        var hasProgress = File.Exists(GameManager.ProgressFilePath(user));
        if (hasProgress && isNewGame && Directory.Exists(Narration.LocalFolder))
        {
            var confirmation = popupConfirmationContainer.GetRequiredComponent<PopupController>();
            confirmation.SetTitleDesc(GameManager.GetLocalizedValue("popup_title_deleteGame"), GameManager.GetLocalizedValue("popup_desc_deleteGame"));
            if (confirmation.btnYes is { } yes)
            {
                Replace(yes, RemoveUser);
            }

            popupConfirmationContainer.SetActive(true);
            return;
        }

        // A saved game always continues: when this language's narration folder is missing
        // (just after a language switch, say) the preparation below fetches what is needed,
        // rather than the saved progress being thrown away.
        if (hasProgress && !isNewGame)
        {
            GameManager.LoadGameData();
        }
        else
        {
            ResetGame();
        }

        LoadAudiosNextPassage();
    }

    public void ResetGame() => GameManager.ResetGame();

    /// <summary>Opens the tutorial after a new game, the reader otherwise.</summary>
    public void OpenNextContainer()
    {
        if (newGameTutorial)
        {
            OpenTutorial();
        }
        else
        {
            OpenReader();
        }
    }

    public void OpenReader()
    {
        readerContainer.SetActive(true);
        gameObject.SetActive(false);
    }

    public void OpenTutorial()
    {
        tutorialContainer.SetActive(true);
        gameObject.SetActive(false);
    }

    /// <summary>Switches to the next language of the table, saves the choice and refreshes the menu.</summary>
    public void ChangeLanguage()
    {
        // Not while a passage's narration is being fetched or loaded for the game about to open.
        if (loadingContainer.ActiveSelf || downloadingContainer.ActiveSelf)
        {
            return;
        }

        // A saved language the table does not know counts as the first one, and leaves the label as it is.
        var current = Languages.Find(GameManager.language);
        var next = Languages.After((current ?? Languages.All[0]).Code);
        if (current is not null)
        {
            txtLan.text = next.TextFolder;
        }

        GameManager.language = next.Code;
        GameManager.LoadLocalization();
        GameManager.SaveInfoData();
        RefreshPanel();
    }

    public void OpenRemoveUserConfirmationPopup(int userId)
    {
        GameManager.currentUser = userId;
        var confirmation = popupConfirmationContainer.GetRequiredComponent<PopupController>();
        confirmation.SetTitleDesc(GameManager.GetLocalizedValue("popup_title_deleteGame"), GameManager.GetLocalizedValue("popup_desc_deleteGame"));
        popupConfirmationContainer.SetActive(true);
    }

    /// <summary>Deletes the chosen slot's progress and its journey (endings found, kept variables) and refreshes the menu (New game shows again).</summary>
    public void RemoveUser()
    {
        GameManager.DeleteUser(GameManager.currentUser);
        JourneyFiles.DeleteSlot(GameManager.currentUser);
        ReadingPlace.Delete(GameManager.currentUser);
        GameManager.currentUser = -1;
        popupConfirmationContainer.SetActive(false);
        RefreshPanel();
    }

    /// <summary>Whether a network is reachable, as the system sees it; no server is contacted.</summary>
    public bool CheckInternetConnection() => Pipeline.IsNetworkReachable;

    /// <summary>Re-activates the panel so every component in it refreshes its language-dependent content.</summary>
    private void RefreshPanel()
    {
        gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    private void ShowInfoPopup(string titleKey, string descKey)
    {
        var popup = popupInfoContainer.GetRequiredComponent<PopupController>();
        popup.SetTitleDesc(GameManager.GetLocalizedValue(titleKey), GameManager.GetLocalizedValue(descKey));
        popupInfoContainer.SetActive(true);
    }

    private static void Replace(Button button, Action action)
    {
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    /// <summary>
    /// The start-up check of the narration storage setting, on a worker thread: it only stores
    /// its outcome or writes one error line.
    /// </summary>
    private void StartStorageCheck()
    {
        gameObject.Scene?.Track(Task.Run(async () =>
        {
            try
            {
                var reason = await Pipeline.CheckAsync().ConfigureAwait(false);
                app = reason ?? "";
                if (reason is not null)
                {
                    Log.Error("Could not resolve all narration storage dependencies: " + reason);
                }
            }
            catch (Exception e)
            {
                app = e.Message;
                Log.Error("Could not resolve all narration storage dependencies: " + e.Message);
            }
        }));
    }
}
