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

    public AudioSource? uiAS;

    internal bool audiosLoaded;
    internal bool newGameTutorial;
    internal int audiosDownloadedMax = -1;
    internal int audiosCurrentDownloads;
    internal bool isAllDownload;

    /// <summary>The outcome of the start-up storage check: null until it ends, then "" when usable or the reason it is not.</summary>
    internal volatile string? app;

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

    private static string ProgressFile(int slot) => Path.Combine(AppPaths.PersistentDataPath, "gameData" + slot + ".dat");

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
        if (File.Exists(ProgressFile(0)))
        {
            Replace(continueBtn, () => SelectUser(0, false));
            continueBtn.interactable = true;
            Replace(newGameBtn, () => SelectUser(0, true));
            Replace(deleteBtn, () => SelectUser(0, true));
            continueBtn.gameObject.SetActive(true);
            newGameBtn.gameObject.SetActive(false);
            deleteBtn.gameObject.SetActive(true);
        }
        else
        {
            newGameBtn.gameObject.SetActive(true);
            continueBtn.gameObject.SetActive(false);
            continueBtn.interactable = false;
            Replace(newGameBtn, () => SelectUser(0, true));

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
        ResetPassBudget();
        GameManager.LoadVisitedPassageData();

        var hasProgress = File.Exists(ProgressFile(user));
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
        GameManager.currentUser = -1;
        popupConfirmationContainer.SetActive(false);
        RefreshPanel();
    }

    /// <summary>Whether a network is reachable, as the system sees it; no server is contacted.</summary>
    public bool CheckInternetConnection() => NarrationStore.IsNetworkReachable;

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
        _ = Task.Run(async () =>
        {
            try
            {
                var reason = await NarrationStore.CheckAsync().ConfigureAwait(false);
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
        });
    }
}
