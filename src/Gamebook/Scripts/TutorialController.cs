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

        JsonValue root;
        try
        {
            root = JsonValue.Parse(text, path);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warning($"Tutorial '{path}' is not valid JSON ({e.Message}): the reader opens after the first tap.");
            return;
        }

        for (var i = 0; i < root.Count; i++)
        {
            var page = root[i];
            tutorialSections[page["id"].AsInt()] = new TutorialSection
            {
                text = page["text"].AsString(),
                link_text = page["text_link"].AsString(),
                img = page["img"].AsString(),
            };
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
