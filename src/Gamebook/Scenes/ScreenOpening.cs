using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Scene;
using Gamebook.Scripts;

namespace Gamebook.Scenes;

/// <summary>
/// Opens one screen of the game as a player would reach it, for screenshots and for authors
/// checking a passage: "menu", "tutorial" (a new game), "reader" (Continue; with ":NAME" that
/// passage), "decisions" (the same once its narration has ended and the decisions are out), "map"
/// (the journey map over the reader), "endings" (its endings screen) and "ending:KIND" (an ending panel: zombies, bloody, nonbloody, survived). It goes through the
/// menu's own slot choice, so the narration is prepared and the progress saved as usual: use a
/// data directory of its own. <see cref="IsReady"/> tells when the screen is up and still.
/// </summary>
public sealed class ScreenOpening : Component
{
    private enum Target
    {
        Menu,
        Tutorial,
        Reader,
        Decisions,
        Ending,
        Map,
        Endings,
    }

    private Target target;
    private string? passage;
    private int ending;
    private GameSceneParts parts = null!;
    private bool started;
    private bool revealed;
    private bool navigated;
    private float settleUntil = float.MaxValue;

    /// <summary>True once the screen asked for is shown and its motion has settled.</summary>
    public bool IsReady { get; private set; }

    /// <summary>True when the screen cannot be shown (an unknown passage); the log says why.</summary>
    public bool Failed { get; private set; }

    /// <summary>The screens by name, for the help text.</summary>
    public const string Names = "menu | tutorial | reader[:PASSAGE] | decisions[:PASSAGE] | map | endings | ending:KIND";

    /// <summary>Reads a screen name; null with an error message when it is not one.</summary>
    public static (string Name, string? Argument)? Parse(string text, out string? error)
    {
        error = null;
        var colon = text.IndexOf(':');
        var name = colon < 0 ? text : text[..colon];
        var argument = colon < 0 ? null : text[(colon + 1)..];
        switch (name)
        {
            case "menu" or "tutorial" or "map" or "endings" when argument is null:
            case "reader" or "decisions" when argument is null || argument.Length > 0:
                return (name, argument);
            case "ending" when argument is not null && Array.IndexOf(EndingScene.Kinds, argument) >= 0:
                return (name, argument);
            default:
                error = $"'{text}' is not a screen: {Names} (KIND: {string.Join(", ", EndingScene.Kinds)})";
                return null;
        }
    }

    /// <summary>Adds the opener to the scene; it starts on the next frame.</summary>
    public static ScreenOpening Open(GameSceneParts parts, string name, string? argument)
    {
        var opening = parts.Menu.gameObject.Scene!.Root.AddComponent<ScreenOpening>();
        opening.parts = parts;
        opening.target = name switch
        {
            "tutorial" => Target.Tutorial,
            "reader" => Target.Reader,
            "decisions" => Target.Decisions,
            "ending" => Target.Ending,
            "map" => Target.Map,
            "endings" => Target.Endings,
            _ => Target.Menu,
        };
        opening.passage = name is "reader" or "decisions" ? argument : null;
        opening.ending = name == "ending" ? Array.IndexOf(EndingScene.Kinds, argument) : 0;
        return opening;
    }

    protected override void Update()
    {
        if (IsReady || Failed)
        {
            return;
        }

        if (!started)
        {
            started = true;
            if (target == Target.Tutorial && File.Exists(GameManager.ProgressFilePath(0)))
            {
                // A saved game is kept: the tutorial opens as it does after New game, without
                // the confirmation that would delete the save.
                parts.Menu.OpenTutorial();
            }
            else if (target != Target.Menu)
            {
                parts.Menu.SelectUser(0, isNewGame: target == Target.Tutorial);
            }

            return;
        }

        var reader = parts.Reader;
        switch (target)
        {
            case Target.Menu:
                SettleThenReady(0.5f);
                return;
            case Target.Tutorial:
                if (parts.Tutorial.gameObject.ActiveSelf)
                {
                    SettleThenReady(0.5f);
                }

                return;
        }

        if (!reader.gameObject.ActiveSelf || parts.Menu.loadingContainer.ActiveSelf)
        {
            return;
        }

        if (passage is not null && !navigated)
        {
            navigated = true;
            if (!reader.Gamebook.ContainsKey(passage))
            {
                Log.Error($"No passage '{passage}' in the book: passage names look like \"12 The door\".");
                Failed = true;
                return;
            }

            if (GameManager.currentPassage != passage)
            {
                reader.LinkClick(passage, false);
            }

            return;
        }

        if ((passage is not null && GameManager.currentPassage != passage) || reader.loadingContainer.ActiveSelf)
        {
            return;
        }

        switch (target)
        {
            case Target.Decisions when !revealed:
                revealed = true;
                reader.asController.PlayLinks();
                return;
            case Target.Decisions when reader.linksAudioReader.isPlaying:
                return;
            case Target.Map or Target.Endings when !revealed:
                revealed = true;
                parts.Map.Open();
                if (target == Target.Endings)
                {
                    parts.Map.ShowEndings();
                }

                return;
            case Target.Ending when !revealed:
                revealed = true;
                reader.ShowDeadContainer(ending);
                return;
        }

        SettleThenReady(target == Target.Reader ? 2f : 0.7f);
    }

    private void SettleThenReady(float seconds)
    {
        var now = (float)(gameObject.Scene?.Time.Time ?? 0);
        if (settleUntil == float.MaxValue)
        {
            settleUntil = now + seconds;
        }

        IsReady = now >= settleUntil;
    }
}
