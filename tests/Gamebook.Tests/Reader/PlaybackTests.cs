/*
 * Exercises the narration player: a main clip plays first, its end brings out the decisions, and a
 * second clip may then read them aloud. Nearly every test builds content from the shared book,
 * calls Show to put a passage and its clips on screen, and then moves the harness clock by frames
 * or seconds. The end of the narration is a delayed PlayLinks call on the bar, so pausing, seeking
 * and resuming are checked both through the sources and through whether that call is pending.
 * Clips and the current passage are static state in GameManager and must be set before a passage
 * is shown.
 */
using Gamebook.Engine.Audio;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

public sealed class PlaybackTests
{
    /// <summary>
    /// The passage numbers have one, two and three digits because clips are matched by the number
    /// padded to three: passage 7 takes "007A", 12 takes "012C" and 123 takes "123D".
    /// </summary>
    private static readonly BookBuilder Book = new BookBuilder()
        .Passage("1 Start", "The start.", ("To seven", "7 Seven"))
        .Passage("7 Seven", "Seven.", ("To twelve", "12 Twelve"), ("Back", "1 Start"))
        .Passage("12 Twelve", "Twelve.", ("To one two three", "123 Far"))
        .Passage("123 Far", "Far.", ("Start", "1 Start"));

    /// <summary>A silent clip of that length: a hundred frames a second is enough for the clock to run on.</summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 100)], 1, 100);

    /// <summary>
    /// Starts a game and shows the passage with exactly these clips. The opening passage is settled
    /// first so that nothing of it is still pending, and the clip list is filled before ShowPassage
    /// because the narration is chosen from it. One frame is then stepped, so playback has already
    /// moved a little on return. The caller owns the game and has to dispose it.
    /// </summary>
    private static (GameHarness Game, AudioSourceController Bar) Show(TempContent content, string passage, params AudioClip[] clips)
    {
        var game = GameHarness.Start(content.Root);
        game.Settle();
        GameManager.audioClips.Clear();
        GameManager.audioClips.AddRange(clips);
        GameManager.currentPassage = passage;
        game.Reader.ShowPassage(passage);
        game.Host.Step();
        return (game, game.Reader.asController);
    }

    [Fact]
    public void The_decisions_appear_when_the_main_narration_ends_and_then_their_reading_plays()
    {
        using var content = Books.Content(Book);
        var (game, bar) = Show(content, "7 Seven", Clip("007A", 3), Clip("007B", 2));
        using var _ = game;
        var reader = game.Reader;
        // The comparer accepts times strictly less than 0.02 away from 0.02, so a clip still
        // standing at 0 would fail: the clock must really have started.
        Assert.Equal(("007A", true, 0.02f), (reader.mainAudioReader.clip?.Name, reader.mainAudioReader.isPlaying, reader.mainAudioReader.time), new TimeTuple());
        Assert.Equal("007B", reader.linksAudioReader.clip?.Name);
        Assert.False(reader.linksAudioReader.isPlaying);
        Assert.True(bar.btnPlayPauseLinksAudio.gameObject.ActiveSelf);
        Assert.Equal("00:03", bar.txtTotalTime.text);
        Assert.False(reader.gobLinksContainer.ActiveSelf);

        // One frame plus 2.9 seconds stays just short of the 3-second clip, and the next 0.2
        // seconds carry it past the end.
        game.Host.StepSeconds(2.9);
        Assert.False(reader.gobLinksContainer.ActiveSelf);
        game.Host.StepSeconds(0.2);
        Assert.True(reader.gobLinksContainer.ActiveSelf);
        Assert.True(reader.linksAudioReader.isPlaying);
        game.Host.Step();
        // While the decisions are being read there is nothing to seek or stop in the main
        // narration, so both controls must be off; the condition fails if either is usable.
        Assert.False(bar.sdrTime.interactable || bar.btnStop.interactable);
        Assert.False(bar.btnPlayPauseLinksAudio.gameObject.ActiveSelf);

        // The narration has been rewound: the slider and the time say so together.
        Assert.Equal(("00:00", 0f), (bar.txtTimer.text, bar.sdrTime.value));

        // Play/pause stays usable and shows what it does: it pauses and resumes the reading.
        var picture = bar.btnPlayPause.gameObject.GetRequiredComponent<Image>();
        Assert.True(bar.btnPlayPause.interactable);
        Assert.Equal(bar.imgPause, picture.sprite);
        Assert.True(game.Host.Tap(bar.btnPlayPause.gameObject));
        game.Host.Step();
        Assert.False(reader.linksAudioReader.isPlaying || reader.mainAudioReader.isPlaying);
        Assert.Equal(bar.imgPlay, picture.sprite);
        // A second tap must resume the reading of the decisions, not restart the main narration,
        // although both sources have a clip.
        Assert.True(game.Host.Tap(bar.btnPlayPause.gameObject));
        Assert.True(reader.linksAudioReader.isPlaying);
        Assert.False(reader.mainAudioReader.isPlaying);

        // The reading lasts 2 seconds, so 2.1 seconds take it past its end, and the controls
        // locked during it come back.
        game.Host.StepSeconds(2.1);
        Assert.True(bar.sdrTime.interactable && bar.btnPlayPause.interactable && bar.btnStop.interactable);
    }

    /// <summary>
    /// The clips around the matching one are decoys. "999B" has the letter that marks a decisions
    /// reading for passage 7 but another passage's number, so the links source must stay without a
    /// clip.
    /// </summary>
    [Theory]
    [InlineData("12 Twelve", "012C", "012C")]
    [InlineData("123 Far", "123D", "123D")]
    public void A_main_narration_without_a_reading_of_decisions_empties_the_links_source(string passage, string clip, string main)
    {
        using var content = Books.Content(Book);
        var (game, bar) = Show(content, passage, Clip("000X", 1), Clip(clip, 1), Clip("999B", 1));
        using var _ = game;
        Assert.Equal(main, game.Reader.mainAudioReader.clip?.Name);
        Assert.Null(game.Reader.linksAudioReader.clip);
        Assert.False(bar.btnPlayPauseLinksAudio.gameObject.ActiveSelf);
        // The 1-second narration is over after 1.1 seconds: the decisions still appear, with no
        // reading to start.
        game.Host.StepSeconds(1.1);
        Assert.True(game.Reader.gobLinksContainer.ActiveSelf);
        Assert.False(game.Reader.linksAudioReader.isPlaying);
    }

    [Fact]
    public void Pausing_and_playing_again_moves_the_end_of_the_narration_by_the_time_paused()
    {
        using var content = Books.Content(Book);
        var (game, bar) = Show(content, "7 Seven", Clip("007A", 100), Clip("007B", 5));
        using var _ = game;
        game.Host.StepSeconds(40);
        Assert.True(game.Host.Tap(bar.btnPlayPause.gameObject));
        Assert.False(game.Reader.mainAudioReader.isPlaying);
        // Pausing must cancel the pending end call; left running, it would bring out the decisions
        // while the narration stands still.
        Assert.False(bar.IsInvoking(nameof(AudioSourceController.PlayLinks)));
        game.Host.Step();
        Assert.Equal(bar.imgPlay, bar.btnPlayPause.gameObject.GetRequiredComponent<Image>().sprite);

        // The 30 seconds paused must not count. About 40 seconds played plus 59.8 make 99.8 of
        // 100, so the decisions are still hidden, and 0.4 more pass the end. Were the pause
        // counted, they would already be out at the first check.
        game.Host.StepSeconds(30);
        bar.PlayPauseAS();
        game.Host.StepSeconds(59.8);
        Assert.False(game.Reader.gobLinksContainer.ActiveSelf);
        game.Host.StepSeconds(0.4);
        Assert.True(game.Reader.gobLinksContainer.ActiveSelf);
    }

    [Fact]
    public void Seeking_moves_the_playback_but_not_to_the_very_end_and_a_release_resumes_only_what_was_playing()
    {
        using var content = Books.Content(Book);
        var (game, bar) = Show(content, "7 Seven", Clip("007A", 100), Clip("007B", 5));
        using var _ = game;
        var main = game.Reader.mainAudioReader;

        // Pressing the slider holds the playback, so that the values set during the drag are not
        // overtaken by the running clip.
        bar.TriggerDownSlider();
        Assert.False(main.isPlaying);
        bar.sdrTime.value = 50;
        Assert.Equal(50, main.time, 2);
        // 100 is the full length of the clip. That value is ignored and the position stays at 50.
        bar.sdrTime.value = 100;
        Assert.Equal(50, main.time, 2);
        bar.TriggerUpSlider();
        Assert.True(main.isPlaying);
        // After a seek the end call has to be scheduled again, because the time left has changed.
        Assert.True(bar.IsInvoking(nameof(AudioSourceController.PlayLinks)));

        // Now the narration is paused by the button before the drag, so the release must neither
        // start it nor schedule its end.
        bar.PlayPauseAS();
        bar.TriggerDownSlider();
        bar.TriggerUpSlider();
        Assert.False(main.isPlaying);
        Assert.False(bar.IsInvoking(nameof(AudioSourceController.PlayLinks)));
    }

    [Fact]
    public void Going_to_the_background_pauses_the_narration_and_it_stays_paused_on_return()
    {
        using var content = Books.Content(Book);
        var (game, bar) = Show(content, "7 Seven", Clip("007A", 10), Clip("007B", 5));
        using var _ = game;
        // Returning from the background does not resume anything: the bar shows the play picture
        // and waits for the reader.
        game.Host.Scene.SetApplicationPaused(true);
        game.Host.Scene.SetApplicationPaused(false);
        game.Host.Step();
        Assert.False(game.Reader.mainAudioReader.isPlaying);
        Assert.Equal(bar.imgPlay, bar.btnPlayPause.gameObject.GetRequiredComponent<Image>().sprite);
        // 11 seconds exceed the 10-second clip, so an end call that survived the pause would have
        // shown the decisions by now.
        game.Host.StepSeconds(11);
        Assert.False(game.Reader.gobLinksContainer.ActiveSelf);
    }

    [Fact]
    public void A_passage_shown_again_gets_its_end_call_also_after_one_without_narration()
    {
        using var content = Books.Content(Book);
        var (game, bar) = Show(content, "7 Seven", Clip("007A", 3), Clip("007B", 2));
        using var _ = game;
        var reader = game.Reader;
        // A copy is needed, because the shared list is emptied next and refilled from this one
        // later.
        var clips = GameManager.audioClips.ToList();

        // 7 → 12, which has no narration: nothing of 7's clip is left on the bar.
        GameManager.audioClips.Clear();
        GameManager.currentPassage = "12 Twelve";
        reader.ShowPassage("12 Twelve");
        game.Host.Step();
        // The total time and the slider's range both fall to zero, so the previous clip's 3
        // seconds are not left on the bar.
        Assert.Equal(("00:00", 0f), (bar.txtTotalTime.text, bar.sdrTime.maxValue));
        game.Host.Step();
        Assert.True(reader.gobLinksContainer.ActiveSelf);

        // → 7 again, visited: folded at once, and its narration's end still plays the reading and unfolds it.
        GameManager.audioClips.AddRange(clips);
        GameManager.currentPassage = "7 Seven";
        reader.ShowPassage("7 Seven");
        game.Host.Step();
        var drawer = reader.gobLinksContainer.GetRequiredComponent<Engine.Animation.Animator>();
        // The passage was visited before, so its drawer starts folded even though its narration
        // plays; only the end call, checked next, unfolds it.
        Assert.Equal(("00:03", false), (bar.txtTotalTime.text, drawer.GetBool("isShow")));
        Assert.True(bar.IsInvoking(nameof(AudioSourceController.PlayLinks)));
        game.Host.StepSeconds(3.1);
        Assert.True(drawer.GetBool("isShow"));
        Assert.True(reader.linksAudioReader.isPlaying);
    }

    [Fact]
    public void The_decisions_reading_button_says_what_it_plays_and_D_plays_it()
    {
        // The button's caption comes from this localization entry, so the test supplies a text it
        // can recognise.
        using var content = Books.Content(Book, localization: new System.Text.Json.Nodes.JsonObject { ["player_readDecisions"] = "Decisions (D)" });
        var (game, bar) = Show(content, "7 Seven", Clip("007A", 30), Clip("007B", 2));
        using var _ = game;
        var button = bar.btnPlayPauseLinksAudio.gameObject;
        Assert.True(button.ActiveInHierarchy);
        Assert.Equal("Decisions (D)", button.FindDescendant("Caption")!.GetComponentInChildren<RichTextLabel>()!.text);

        // The 30-second narration has barely begun, so the key itself must start the reading and
        // bring out the decisions early. Key returns whether the press was taken, which is why the
        // second press below has to give false.
        Assert.True(game.Host.Key(Engine.Input.Key.D));
        Assert.True(game.Reader.linksAudioReader.isPlaying);
        Assert.True(game.Reader.gobLinksContainer.ActiveSelf);
        game.Host.Step();
        Assert.False(game.Host.Key(Engine.Input.Key.D), "no reading to start while it plays");
    }

    [Fact]
    public void A_saved_volume_of_nothing_shows_the_muted_speaker_from_the_start()
    {
        using var content = Books.Content(Book);
        // The volume has to be zero before the reader is built, since the slider and the icon take
        // their first state from the setting without any change event from the user.
        using var game = GameHarness.Start(content.Root, beforeBuild: () => DesktopSettings.Current.Volume = 0);
        game.Settle();
        var volume = game.Reader.gameObject.GetComponentInChildren<AudioSourceVolumeController>()!;
        Assert.Equal(0, volume.sdrVolume.value);
        Assert.Equal(volume.sptOff, volume.imgIconVolume.sprite);
    }

    [Fact]
    public void A_visited_passage_without_narration_stays_folded()
    {
        using var content = Books.Content(Book);
        // No clips are passed, and this first showing marks the passage as visited; the second one
        // below is the case under test.
        var (game, _) = Show(content, "12 Twelve");
        using var __ = game;
        game.Settle();
        GameManager.currentPassage = "12 Twelve";
        game.Reader.ShowPassage("12 Twelve");
        // Thirty frames are checked one by one, because an end call that arrives some frames later
        // would unfold the drawer after a single check had passed.
        for (var frame = 0; frame < 30; frame++)
        {
            game.Host.Step();
            Assert.False(game.Reader.gobLinksContainer.GetRequiredComponent<Engine.Animation.Animator>().GetBool("isShow"));
        }
    }

    [Fact]
    public void The_player_bars_per_frame_step_allocates_nothing_while_the_narration_plays()
    {
        using var content = Books.Content(Book);
        var (game, bar) = Show(content, "7 Seven", Clip("007A", 100), Clip("007B", 5));
        using var _ = game;
        // Two seconds of play and one extra Tick come before the measurement, so that allocations
        // made on first use are not counted. Tick is then called directly, which keeps the rest of
        // the harness's frame out of the total.
        game.Host.StepSeconds(2);
        bar.Tick();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            bar.Tick();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Without_a_sound_device_the_screen_says_the_narration_is_silent()
    {
        using var content = Books.Content(Book);
        var (game, bar) = Show(content, "7 Seven", Clip("007A", 10));
        using var _ = game;
        var notice = bar.gameObject.Parent!.FindDescendant("SilentNotice")!;
        Assert.False(notice.ActiveSelf);
        // The flag is set while the game is running, so the bar must notice it on its next frame
        // and not only at the start.
        game.Services.AudioDeviceMissing = true;
        game.Host.Step();
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(GameManager.GetLocalizedValue("narration_silent"), notice.GetRequiredComponent<RichTextLabel>().text);
    }

    /// <summary>
    /// Fractions are dropped and minutes are not carried into hours: 65.9 is 1 minute and 5
    /// seconds, "01:05", and 3600 gives "60:00". A negative time keeps its sign on the seconds, so
    /// -5 reads "00:-05".
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(65.9f, "01:05")]
    [InlineData(3600f, "60:00")]
    [InlineData(-5f, "00:-05")]
    public void Clock_text_shows_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, AudioSourceController.ClockText(seconds));

    [Fact]
    public void The_volume_slider_sets_both_sources_and_the_icon_shows_when_it_is_off()
    {
        using var content = Books.Content(Book);
        var (game, _) = Show(content, "7 Seven", Clip("007A", 10), Clip("007B", 5));
        using var __ = game;
        var volume = game.Reader.asController.gameObject.GetRequiredComponent<AudioSourceVolumeController>();
        // Setting the slider's value is enough to change both sources and the icon. Exactly 0
        // shows the off picture, and 0.4 brings back the on picture.
        volume.sdrVolume.value = 0;
        Assert.Equal((0f, 0f), (volume.mainAudioReader.volume, volume.linksAudioReader.volume));
        Assert.Equal(volume.sptOff, volume.imgIconVolume.sprite);
        volume.sdrVolume.value = 0.4f;
        Assert.Equal(0.4f, volume.linksAudioReader.volume);
        Assert.Equal(volume.sptOn, volume.imgIconVolume.sprite);
    }

    /// <summary>Compares a clip name, a playing flag and a time to within a frame.</summary>
    private sealed class TimeTuple : IEqualityComparer<(string?, bool, float)>
    {
        public bool Equals((string?, bool, float) x, (string?, bool, float) y) =>
            x.Item1 == y.Item1 && x.Item2 == y.Item2 && Math.Abs(x.Item3 - y.Item3) < 0.02f;

        /// <summary>
        /// Two times within the tolerance count as equal but would usually hash differently, so a
        /// constant is used to keep equal values on equal hash codes.
        /// </summary>
        public int GetHashCode((string?, bool, float) obj) => 0;
    }
}
