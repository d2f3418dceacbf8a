using Gamebook.Engine.Diagnostics;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// Switching the language from inside the reader: the whole program changes at once, the passage
/// with the same number is shown in the other language (its narration prepared the usual way),
/// and the narration goes on at the same share of the clip, with the decisions as they were.
/// </summary>
public sealed partial class ReaderController
{
    // Where the back button leads (a passage name of the shown language); empty when it is hidden.
    private string backTarget = "";

    /// <summary>The reader's language button: the next language of the table.</summary>
    public void ChangeLanguage_OnClick() => SwitchLanguage(Languages.After(GameManager.language).Code);

    /// <summary>Shows the current passage in another language, keeping the place in its narration.</summary>
    public void SwitchLanguage(string code)
    {
        var language = Languages.Find(code);
        if (language is null || language.Code == GameManager.language || GameManager.currentPassage == "-1")
        {
            return;
        }

        var clip = mainAudioReader.clip;
        var share = clip is { Length: > 0 } ? Math.Clamp(mainAudioReader.time / clip.Length, 0, 1) : 0;
        var decisionsOpen = gobLinksContainer.ActiveSelf && !CaptionOf(btnShowHideLinks).Equals(GameManager.GetLocalizedValue("reader_showDecisions"), StringComparison.Ordinal);
        var (passage, back) = (GameManager.currentPassage, backTarget);

        var before = GameManager.language;
        GameManager.language = language.Code;
        if (!LoadBook())
        {
            GameManager.language = before;
            LoadBook();
            return;
        }

        GameManager.LoadLocalization();
        GameManager.SaveInfoData();
        LanguageChanged();
        var shown = SameNumber(passage);
        if (shown is null)
        {
            Log.Warning($"The {language.Name} book has no passage numbered like '{passage}': the reader stays in its language.");
            GameManager.language = before;
            LoadBook();
            GameManager.LoadLocalization();
            GameManager.SaveInfoData();
            LanguageChanged();
            return;
        }

        Log.Info($"Language switched to {language.Name} in the reader: '{passage}' is now '{shown}'.");
        lastPassage = back.Length > 0 ? SameNumber(back) ?? "" : "";
        if (GameManager.visitedPassages.Contains(passage) && !GameManager.visitedPassages.Contains(shown))
        {
            // Seen in one language is seen: the decisions stay folded as they were, not hidden as on a first visit.
            GameManager.visitedPassages.Add(shown);
        }

        // With timings on both sides the narration goes on at the start of the same sentence.
        var sentence = readAlong is { HasTimings: true } ? (readAlong.LitSentence, readAlong.SentenceCount) : (-1, 0);
        placeKeeper?.ResumeAfterSwitch(shown, share, decisionsOpen, sentence);
        StopPrefetch();
        mainAudioReader.Stop();
        linksAudioReader.Stop();

        // Showing the same passage in another language changes no story variable.
        pendingMove = MoveKind.SameInOtherLanguage;

        // The same path a move takes: fetch what is missing, decode, then show the passage. With no
        // network the passage is shown all the same, with whatever of its narration is stored.
        var key = NarrationKey(shown);
        if (Pipeline.IsNetworkReachable)
        {
            road.Reset();
            LoadAudiosNextPassage(key, shown);
        }
        else
        {
            StartCoroutine(LoadAudioPassageFromDisc(key, shown));
        }
    }

    private void ShowLanguage()
    {
        if (txtLanguage is not null)
        {
            txtLanguage.text = Languages.Of(GameManager.language).TextFolder;
        }
    }

    /// <summary>Everything on screen that shows the language (labels, pictures) follows a switch made here.</summary>
    private void LanguageChanged()
    {
        ShowLanguage();
        foreach (var follower in gameObject.Scene?.Root.GetComponentsInChildren<ILanguageFollower>() ?? [])
        {
            follower.LanguageChanged();
        }
    }

    /// <summary>The passage of the loaded book with the same number as a passage name, or null.</summary>
    private string? SameNumber(string passageName)
    {
        if (gamebook.ContainsKey(passageName))
        {
            return passageName;
        }

        var number = NarrationKey(passageName);
        return number.Length == 0 ? null : gamebook.Keys.FirstOrDefault(name => NarrationKey(name) == number);
    }
}
