using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>Presenting a passage: its text labels, title, background and decision buttons.</summary>
public sealed partial class ReaderController
{
    /// <summary>Height added to a link or end button beyond its label's preferred height.</summary>
    private const float ButtonPadding = 90;

    /// <summary>
    /// Matches one digit at a time, so `TitleOf` drops each digit wherever it stands: "Cave 12"
    /// becomes "Cave " and, once trimmed, "Cave". Spaces inside the name are kept.
    /// </summary>
    private static readonly Regex Digits = new(@"[\d]", RegexOptions.Compiled);

    // The count of full collections when the last one was asked for (the collector is one per process).
    private static int fullCollectionsAtRequest = -1;

    /// <summary>
    /// Says on the reader, where the passage would be, that the book could not be opened: the
    /// title, the file and the fault (shown as written, not as markup), and that the checker says
    /// more. No decision is offered; the menu stays one tap away.
    /// </summary>
    private void ShowLoadFailure(string fault)
    {
        mainAudioReader.Stop();
        linksAudioReader.Stop();
        content.DestroyChildren();
        gobLinksContent.DestroyChildren();
        textToFormat.Clear();
        btnBackPassage.gameObject.SetActive(false);
        txtTitleSection.text = GameManager.GetLocalizedValue("reader_loadFailed");
        if (!gobScrollView.ActiveSelf)
        {
            ShowHideAllText();
        }

        var labelObject = txtSectionTemplate.Instantiate(content);
        var label = labelObject.GetRequiredComponent<RichTextLabel>();
        label.richText = false;
        label.text = fault + "\n\n" + GameManager.GetLocalizedValue("reader_loadFailed_desc");
        labelObject.Rect.Width = content.Rect.WorldRect().Width;
        labelObject.Rect.Height = 0;
        labelObject.Rect.Height = label.preferredHeight;
        content.Rect.Height = labelObject.Rect.Height + 150;
        gobLinksContainer.SetActive(false);
    }

    /// <summary>
    /// Presents a passage of the loaded gamebook. The caller has already made it
    /// <see cref="GameManager.currentPassage"/>, from which the title and background are taken.
    /// </summary>
    public void ShowPassage(string passageName)
    {
        Log.Info("Passage: " + passageName);
        if (!gamebook.TryGetValue(passageName, out var passage))
        {
            Log.Error($"Passage '{passageName}' is not in the gamebook: nothing to show.");
            return;
        }

        var visited = GameManager.visitedPassages.Contains(passageName);
        if (!visited)
        {
            GameManager.visitedPassages.Add(passageName);
        }

        btnBackPassage.gameObject.SetActive(lastPassage.Length > 0);
        backTarget = lastPassage;
        if (lastPassage.Length > 0)
        {
            var aux = lastPassage;
            btnBackPassage.onClick.RemoveAllListeners();
            btnBackPassage.onClick.AddListener(() => LinkClick(aux, true));
            lastPassage = "";
        }

        allDecisionsOffered = true;
        content.DestroyChildren();
        textToFormat.Clear();
        content.Rect.AnchoredPosition = content.Rect.AnchoredPosition with { Y = 0 };

        float sum = 0;
        foreach (var section in passage.sections)
        {
            SetPassageBackground(GameManager.currentPassage);
            txtTitleSection.text = TitleOf(GameManager.currentPassage);

            if (!string.IsNullOrEmpty(section.text))
            {
                var labelObject = txtSectionTemplate.Instantiate(content);
                var label = labelObject.GetRequiredComponent<RichTextLabel>();
                label.text = section.text;
                labelObject.Rect.Width = content.Rect.WorldRect().Width;
                labelObject.Rect.Height = 0;
                labelObject.Rect.Height = label.preferredHeight;
                sum += labelObject.Rect.Height;
                textToFormat.Add(label);
                btnShowHideText.onClick.RemoveAllListeners();
                btnShowHideText.onClick.AddListener(ShowHideAllText);
            }

            gobLinksContent.DestroyChildren();

            if (section.links.Count > 0)
            {
                float total = 0;
                var spacing = LinksSpacing;
                foreach (var link in OfferedLinks(passageName, section))
                {
                    GameObject button;
                    if (string.Equals(link.nextPassage, link.text, StringComparison.Ordinal))
                    {
                        button = arrowLinkTemplate.Instantiate(gobLinksContent);
                    }
                    else
                    {
                        button = linkTemplate.Instantiate(gobLinksContent);
                        var label = ButtonLabel(button);
                        label.text = link.text ?? "";
                        textToFormat.Add(label);
                        button.Rect.Height = label.preferredHeight + ButtonPadding;
                    }

                    var target = link;
                    button.GetRequiredComponent<Button>().onClick.AddListener(() => LinkClick(target.nextPassage ?? "", false));
                    total += button.Rect.Height + spacing;
                }

                var limit = blackBackgroundImg.rectTransform.WorldRect().Height - 200;
                var wanted = total + 20 + 10;
                gobLinksContainer.Rect.Height = wanted <= limit ? wanted : limit;
                gobLinksContent.Rect.Height = total + 20;
            }

            if (section.end)
            {
                Log.Info(GameManager.currentAct + " " + passageName);
                var endButton = linkTemplate.Instantiate(gobLinksContent);
                var label = ButtonLabel(endButton);
                label.text = GameManager.GetLocalizedValue("reader_endContinue");
                textToFormat.Add(label);
                var deadId = EndingId(passageName);
                endButton.Rect.Height = label.preferredHeight + ButtonPadding;
                endButton.GetRequiredComponent<Button>().onClick.AddListener(() => ShowDeadContainer(deadId));
                gobLinksContainer.Rect.Height = endButton.Rect.Height + 100 + 10;
                gobLinksContent.Rect.Height = endButton.Rect.Height + 40;
            }

            var spacer = spaceTemplate.Instantiate(content);
            sum += spacer.Rect.Height;
        }

        content.Rect.Height = sum + 150;
        StartCoroutine(Format());
        ExecuteAudio(passageName);
        readAlong?.PassageShown();
        PrefetchAhead(passage);
        StartCoroutine(ReleasePagesBefore());

        if (visited)
        {
            ShowHideLinksContainer(false);
            gobLinksContainer.SetActive(true);
            StartCoroutine(Format());
        }
        else
        {
            gobLinksContainer.SetActive(false);
            if (mainAudioReader.clip is null)
            {
                // No narration to wait for: its end comes at once and reveals the decisions.
                asController.RevealWithoutNarration();
            }
        }
    }

    /// <summary>
    /// Asks for a full collection in the background once the page before has been let go. Its
    /// objects, layouts and clips lived as long as a page, long enough to reach the collector's
    /// oldest generation, which is otherwise swept only when its own budget runs out: reading on,
    /// the program would gather pages of garbage (16 MB over 40 passages). It is asked for on the
    /// frame after the one that shows the new passage, whose pauses would otherwise hold that
    /// passage back from the screen (a native build, without a background collector, sweeps its
    /// few megabytes at once). While one asked for has not yet started, no other is asked for, so
    /// moves made faster than collections run (a playtest) wait for none.
    /// </summary>
    private static IEnumerator ReleasePagesBefore()
    {
        yield return null;
        var done = GC.CollectionCount(2);
        if (done > fullCollectionsAtRequest)
        {
            fullCollectionsAtRequest = done;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    /// <summary>
    /// The decisions of a section that the story's variables offer, in book order (all of them
    /// for a book without story rules). When the variables offer none, all are offered with a
    /// warning rather than leaving the reader with nothing to pick.
    /// </summary>
    private List<Link> OfferedLinks(string passageName, Section section)
    {
        if (!storyRules)
        {
            return section.links;
        }

        var offered = StoryRules.Offered(section.links, GameManager.playerVars, out var stranded);
        if (stranded)
        {
            Log.Warning($"No decision of '{passageName}' is offered with the variables {StoryRules.Describe(GameManager.playerVars)}: all of them are offered.");
        }

        allDecisionsOffered = offered.Count == section.links.Count;
        return offered;
    }

    /// <summary>The passage's background: its template over the default sprite, or the default sprite alone.</summary>
    private void SetPassageBackground(string currentPassage)
    {
        var background = backgroundImg.gameObject;
        // The first child is taken to be the previous background template. It is removed before
        // the lookup so that it cannot remain over the default sprite or beneath a new template.
        if (background.ChildCount > 0)
        {
            background.GetChild(0).Destroy();
        }

        if (!GameManager.backgroundsByPassage.TryGetValue(currentPassage, out var templateName))
        {
            backgroundImg.sprite = defaultBackground;
            return;
        }

        var template = Resources.LoadTemplate("BackgroundsTemplates/" + templateName);
        if (template is null)
        {
            // An entry naming a template that is not packaged (or a refused name): the default shows.
            Log.Warning($"Background template '{templateName}' of passage '{currentPassage}' not found; the default background is shown.");
            backgroundImg.sprite = defaultBackground;
            return;
        }

        template.Instantiate(background);
    }

    /// <summary>The title of a passage: its titles entry upper-cased, else its name without digits.</summary>
    internal string TitleOf(string passageName) =>
        gamebookTitles.TryGetValue(passageName, out var title) && title is not null
            ? title.ToUpperInvariant()
            : Digits.Replace(passageName, "").Trim();

    /// <summary>A passage's title as written (not upper-cased), else its name without digits: for lists and the journey map.</summary>
    internal string PlainTitleOf(string passageName) =>
        gamebookTitles.TryGetValue(passageName, out var title) && title is not null
            ? title
            : Digits.Replace(passageName, "").Trim();

    /// <summary>The ending id of a passage from its ending kind: 0 to 3, and 2 for anything else.</summary>
    internal static int EndingId(string passageName) =>
        GameManager.deadByPassage.TryGetValue(passageName, out var kind)
            ? kind switch
            {
                "zombies" => 0,
                "bloody" => 1,
                "nonbloody" => 2,
                "survived" => 3,
                _ => 2,
            }
            : 2;

    /// <summary>
    /// Zero when the content has no layout group. `ShowPassage` adds it once per button, the last
    /// included.
    /// </summary>
    private float LinksSpacing => gobLinksContent.GetComponent<VerticalLayoutGroup>()?.spacing ?? 0;

    /// <summary>The label of a link or end button: the child whose name contains "Link".</summary>
    private static RichTextLabel ButtonLabel(GameObject button)
    {
        foreach (var child in button.Children)
        {
            // Both conditions must hold, so a child with a matching name but no label is passed
            // over and the search goes on.
            if (child.Name.Contains("Link", StringComparison.Ordinal) && child.GetComponent<RichTextLabel>() is { } label)
            {
                return label;
            }
        }

        throw new InvalidOperationException($"Link button '{button.Name}' has no label child named '…Link…'.");
    }

    /// <summary>Sets a toggle's caption to a localized text and turns its two arrows upright or upside down.</summary>
    private static void SetToggle(Button toggle, string key, bool upright)
    {
        var caption = toggle.gameObject.GetChild(0);
        caption.GetRequiredComponent<RichTextLabel>().text = GameManager.GetLocalizedValue(key);
        // Tolerates a caption with fewer than two children and leaves any beyond the second
        // unturned.
        for (var i = 0; i < 2 && i < caption.ChildCount; i++)
        {
            caption.GetChild(i).Rect.EulerAngles = upright ? Vector3.Zero : new Vector3(180, 0, 0);
        }
    }

    /// <summary>
    /// Returns the text on display, which after `SetToggle` is the localized caption and not its
    /// key.
    /// </summary>
    private static string CaptionOf(Button toggle) =>
        toggle.gameObject.GetChild(0).GetRequiredComponent<RichTextLabel>().text;
}
