using Gamebook.Engine.Animation;
using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>The pages shown before the reader on a new game; after the last one the reader opens.</summary>
public sealed class TutorialController : Component
{
    public RichTextLabel tutorialText = null!;

    public RichTextLabel tutorialLinkText = null!;

    public Image tutorialImg = null!;

    public GameObject readerContainer = null!;

    private readonly Dictionary<int, TutorialSection> tutorialSections = [];
    private int currentSection;

    /// <summary>One page: its text, the caption of the button that turns it, and its picture.</summary>
    public sealed class TutorialSection
    {
        public string? text;

        public string? link_text;

        public string? img;
    }

    internal int PageCount => tutorialSections.Count;

    internal int CurrentSection => currentSection;

    protected override void OnEnable()
    {
        LoadPages();
        currentSection = 0;
        ShowPage(0);
    }

    /// <summary>Turns to the next page, or opens the reader after the last one.</summary>
    public void NextSection()
    {
        currentSection++;
        if (currentSection < tutorialSections.Count && tutorialSections.ContainsKey(currentSection))
        {
            ShowPage(currentSection);
            GetComponent<Animator>()?.SetTrigger("startIn");
            return;
        }

        readerContainer.SetActive(true);
        gameObject.SetActive(false);
    }

    private void LoadPages()
    {
        tutorialSections.Clear();
        var path = "Text/" + Languages.Of(GameManager.language).TextFolder + "/Tutorial";
        var text = Resources.LoadText(path);
        if (text is null)
        {
            Log.Warning($"Tutorial '{path}' not found: the reader opens after the first tap.");
            return;
        }

        // A page that cannot be found leaves a blank page whose button still leads on (ShowPage).
        var faults = new List<BookFault>();
        var pages = BookReader.ReadTutorial(text, faults) ?? [];
        foreach (var fault in faults)
        {
            Log.Warning(fault.Describe(path));
        }

        // Pages are found by number; a number given twice keeps the later page.
        foreach (var page in pages)
        {
            tutorialSections[page.Id] = new TutorialSection { text = page.Text, link_text = page.LinkText, img = page.Img };
        }
    }

    private void ShowPage(int number)
    {
        Log.Info($"Tutorial page {number + 1} of {tutorialSections.Count}");
        if (!tutorialSections.TryGetValue(number, out var page))
        {
            // No such page (a missing resource or a gap in the numbering): the button still leads on.
            tutorialText.text = "";
            tutorialLinkText.text = GameManager.GetLocalizedValue("popup_ok");
            tutorialImg.sprite = null;
            return;
        }

        tutorialText.text = page.text ?? "";
        tutorialText.rectTransform.Height = tutorialText.preferredHeight;
        tutorialLinkText.text = page.link_text ?? "";
        tutorialImg.sprite = string.IsNullOrEmpty(page.img) ? null : Resources.LoadSprite("Images/_Tutorial/" + page.img);
    }
}
