using System.Collections;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>
/// The re-measuring pass that settles the heights of a presented passage one frame later, and
/// the toggles that show and hide the text, one section, and the decisions.
/// </summary>
public sealed partial class ReaderController
{
    /// <summary>Waits one frame, then re-measures every label of the passage.</summary>
    public IEnumerator Format()
    {
        yield return null;
        FormatText();
    }

    /// <summary>
    /// Sets every section label to its measured height (growing or shrinking the content by the
    /// difference) and every link button to its label's height plus the layout spacing, then
    /// fits the decisions container under its cap.
    /// </summary>
    public void FormatText()
    {
        var spacing = LinksSpacing;
        foreach (var label in textToFormat)
        {
            var labelObject = label.gameObject;
            if (labelObject.IsDestroyed)
            {
                // A button removed with its section's turn: no longer on screen, no part in any height.
                continue;
            }

            if (labelObject.Name.Contains("Text", StringComparison.Ordinal))
            {
                var old = labelObject.Rect.Height;
                labelObject.Rect.Height = label.preferredHeight;
                content.Rect.Height += labelObject.Rect.Height - old;
            }
            else if (labelObject.Name.Contains("Link", StringComparison.Ordinal) && labelObject.Parent is { } button)
            {
                var old = button.Rect.Height;
                button.Rect.Height = label.preferredHeight + spacing;
                gobLinksContent.Rect.Height += button.Rect.Height - old;
            }
        }

        var h = gobLinksContent.Rect.Height;
        var limit = blackBackgroundImg.rectTransform.WorldRect().Height - 200;
        gobLinksContainer.Rect.Height = h + 20 + 10 > limit ? limit : h + 20 + 10;
    }

    /// <summary>Hides the passage text (and its backdrop) or shows it again, and re-measures.</summary>
    public void ShowHideAllText()
    {
        var shown = gobScrollView.ActiveSelf;
        SetToggle(btnShowHideText, shown ? "reader_showText" : "reader_hideText", upright: shown);
        GameManager.showPrincipalText = !shown;
        gobScrollView.SetActive(!shown);
        blackBackgroundImg.gameObject.SetActive(gobScrollView.ActiveSelf);
        FormatText();
    }

    /// <summary>Hides or shows one section object, taking its height off the content or adding it back.</summary>
    public void ShowHidePrincipalText(GameObject gobPrincipalTextSection)
    {
        var shown = gobPrincipalTextSection.ActiveSelf;
        var sectionHeight = gobPrincipalTextSection.Rect.Height;
        content.Rect.Height += shown ? -sectionHeight : sectionHeight;
        SetToggle(btnShowHideText, shown ? "reader_showText" : "reader_hideText", upright: shown);
        GameManager.showPrincipalText = !shown;
        gobPrincipalTextSection.SetActive(!shown);
    }

    /// <summary>
    /// Expands (true) or collapses the decisions container; its callers show or hide the container
    /// itself. Collapsed, the buttons are put away at once, so nothing of them shows below the
    /// player bar while the drawer rests there and a tap on that strip follows no decision.
    /// </summary>
    public void ShowHideLinksContainer(bool isShow)
    {
        SetToggle(btnShowHideLinks, isShow ? "reader_hideDecisions" : "reader_showDecisions", upright: isShow);
        gobLinksContainer.GetComponent<Animator>()?.SetBool("isShow", isShow);
        gobLinksContent.SetActive(isShow);
    }

    /// <summary>Brings the decisions out and open, as the narration's end does, without reading them aloud.</summary>
    internal void OpenDecisions()
    {
        gobLinksContainer.SetActive(true);
        ShowHideLinksContainer(true);
        StartCoroutine(Format());
    }

    /// <summary>A tap on the decisions toggle: its caption tells whether the decisions are expanded.</summary>
    public void ShowHideLinksContainer_OnClick() =>
        ShowHideLinksContainer(CaptionOf(btnShowHideLinks) != GameManager.GetLocalizedValue("reader_hideDecisions"));
}
