/*
 * Plays short games on the headless host, then opens the journey map and checks both the graph
 * behind it (map.Map) and its controls. Progress lives in the static GameManager and in files of
 * the harness's data directory, so the slot is chosen in beforeBuild, before the scene exists.
 * After a choice, the host has to settle or step before the result is read. The last test needs no
 * host and lays out a generated book with JourneyMap.Build directly.
 */
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;
using static Gamebook.Tests.Support.Decisions;
using static Gamebook.Tests.Support.RulesBook;

namespace Gamebook.Tests.Journey;

/// <summary>The journey map on the headless host: what it shows for a slot, going back to a decision, the endings found.</summary>
public sealed class JourneyMapTests
{
    /// <summary>
    /// Tests also call this before Open, so the lookup by name has to reach the container while the
    /// map is closed.
    /// </summary>
    private static JourneyMapController Map(GameHarness game) => game.Reader.gameObject.Scene!.Root.FindDescendant("JourneyMapContainer")!.GetComponent<JourneyMapController>()!;

    [Fact]
    public void The_map_titles_visited_passages_shows_the_next_step_blank_and_nothing_further()
    {
        using var content = Books.Content(titles: new() { ["1 The square"] = "The square" });
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0);
        game.Settle();
        Pick(game, "Walk to the river");
        game.Host.Scene.Events.KeyDown(Gamebook.Engine.Input.Key.M);
        game.Host.Step();
        var map = Map(game);
        Assert.True(map.gameObject.ActiveSelf);

        var nodes = map.Map!.Nodes.ToDictionary(n => n.Name);
        Assert.Equal(["1 The square", "2 The tower", "3 The river", "4 The end"], nodes.Keys.Order());
        Assert.Equal(("The square", JourneyMap.Seen.Visited, false), (nodes["1 The square"].Title, nodes["1 The square"].Seen, nodes["1 The square"].IsCurrent));
        Assert.Equal((JourneyMap.Seen.Visited, true), (nodes["3 The river"].Seen, nodes["3 The river"].IsCurrent));
        // A frontier passage was offered from a visited one but not entered, so its title is held
        // back as null.
        Assert.Equal((JourneyMap.Seen.Frontier, null), (nodes["2 The tower"].Seen, nodes["2 The tower"].Title));
        Assert.Equal(JourneyMap.Seen.Frontier, nodes["4 The end"].Seen);
        // The layer counts steps from the start: the square is 0, the tower and the river are 1,
        // and the end, one step past the river, is 2.
        Assert.Equal([0, 1, 1, 2], [.. nodes.Values.OrderBy(n => n.Name).Select(n => n.Layer)]);

        // Only visited passages are buttons: the keyboard's Tab reaches them and nothing of the reader below.
        var focusable = game.Host.Scene.Events.FocusableControls().Select(c => c.gameObject.Name).Where(n => !n.StartsWith("Close") && !n.StartsWith("Endings")).Order().ToList();
        Assert.Equal(["Passage 1 The square", "Passage 3 The river"], focusable);
        // The end is on the map as a next step, but seeing it there does not count as finding it.
        Assert.Equal("Endings found: 0 of 1", map.txtEndings.text);

        // Tab starts at the current passage and goes through the visited ones in book order; Enter asks; the reader below hears nothing.
        var events = game.Host.Scene.Events;
        events.KeyDown(Gamebook.Engine.Input.Key.Tab);
        Assert.Equal("Passage 3 The river", events.Focused!.gameObject.Name);
        events.KeyDown(Gamebook.Engine.Input.Key.Tab);
        Assert.Equal("Passage 1 The square", events.Focused!.gameObject.Name);
        events.KeyDown(Gamebook.Engine.Input.Key.Digit1);
        // In the reader Digit1 takes the first decision, so an unchanged passage shows that the
        // open map kept the key.
        Assert.Equal("3 The river", GameManager.currentPassage);
        events.KeyDown(Gamebook.Engine.Input.Key.Enter);
        Assert.True(map.confirmContainer.ActiveSelf);
        Assert.Contains("The square", map.txtConfirm.text);
    }

    [Fact]
    public void The_map_pans_with_a_drag_and_the_arrows_and_zooms_with_the_wheel_and_the_keys_about_the_view()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0);
        game.Settle();
        var map = Map(game);
        map.Open();
        game.Host.Step();
        // The baseline for the rest of the test: Home has to bring back exactly this pan.
        var centred = map.Pan;

        var view = game.Host.FindByName("MapView")!.Rect.WorldRect();
        game.Host.Drag(view.Center, view.Center + new System.Numerics.Vector2(-200, 120));
        Assert.Equal(centred + new System.Numerics.Vector2(-200, 120), map.Pan);

        game.Host.Key(Gamebook.Engine.Input.Key.Home);
        Assert.Equal(centred, map.Pan);
        game.Host.Key(Gamebook.Engine.Input.Key.Right);
        // Moving the view to the right shifts the content to the left, hence the minus sign.
        Assert.Equal(centred + new System.Numerics.Vector2(-JourneyMapController.PanStep, 0), map.Pan);
        // Zooming has to start from the centred pan, because the last check compares against it.
        game.Host.Key(Gamebook.Engine.Input.Key.Home);

        game.Host.Key(Gamebook.Engine.Input.Key.Plus);
        Assert.Equal(1.25f, map.Zoom);
        game.Host.Wheel(game.Host.FindByName("MapView")!, 1);
        game.Host.Key(Gamebook.Engine.Input.Key.Minus);
        // The key's step out has to outweigh whatever one notch of the wheel added.
        Assert.True(map.Zoom < 1.25f);

        // Zooming keeps the current passage where it was in the view.
        var current = map.Map!.Nodes.Single(n => n.IsCurrent);
        // A passage is drawn at the pan plus its position times the zoom, and the map opens at
        // zoom 1. For a passage at y 300, a zoom of 1.25 would put it at 375, so the pan has to
        // fall by 75 to hold it still.
        Assert.Equal(centred.Y + current.Position.Y, map.Pan.Y + current.Position.Y * map.Zoom, 2);
    }

    [Fact]
    public void Going_back_to_a_decision_continues_from_it_with_the_variables_it_had_and_saves_as_a_move()
    {
        using var content = Books.Content(titles: []);
        // Replaces the default book, and has to be written before Start so that the game reads
        // this one.
        content.WriteJson("Text/EN/VOR", Build());
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0);
        game.Settle();
        Pick(game, "Take the lamp");
        Pick(game, "Back to the cellar");
        Pick(game, "Climb the stairs");
        // The walk was cellar, lamp, cellar, stairs, so the cellar has been counted twice.
        Assert.Equal(new Dictionary<string, int> { ["visits"] = 2, ["lamp"] = 1, ["steps"] = 1 }, GameManager.playerVars);

        var map = Map(game);
        map.Open();
        // Choose opens the question and moves nothing; the jump happens on Yes.
        map.Choose(Lamp);
        Assert.True(map.confirmContainer.ActiveSelf);
        Assert.True(game.Host.Tap(map.confirmContainer.FindDescendant("Yes")!));
        game.Settle();

        Assert.False(map.gameObject.ActiveSelf);
        Assert.Equal(Lamp, GameManager.currentPassage);
        // These are the values held on reaching the lamp. The steps key has to be gone, not set to
        // 0, for the dictionaries to be equal.
        Assert.Equal(new Dictionary<string, int> { ["visits"] = 1, ["lamp"] = 1 }, GameManager.playerVars);
        // Reads the slot back from disk over the values in memory, so the next check proves that
        // the jump was saved.
        GameManager.LoadGameData();
        Assert.Equal((Lamp, 1), (GameManager.currentPassage, GameManager.playerVars["visits"]));
        Assert.True(File.Exists(Path.Combine(game.DataDir, "passageVars0.json")));
    }

    [Fact]
    public void With_story_rules_a_road_still_hidden_shows_nothing_of_where_it_leads()
    {
        using var content = Books.Content(titles: []);
        var book = Build();
        book["passages"]!.AsArray().Add(RulesBook.Passage("5 The vault", "Gold.", [], RulesBook.Link("Back", Cellar)));
        // Hangs the new link on the stairs, on condition of a key that nothing in this walk
        // provides.
        book["passages"]![2]!["sections"]![0]!["links"]!.AsArray().Add(RulesBook.Link("Open the vault", "5 The vault", 1, ("key", "1")));
        content.WriteJson("Text/EN/VOR", book);
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0);
        game.Settle();
        Pick(game, "Climb the stairs");
        Pick(game, "Go down");

        var map = Map(game);
        map.Open();
        // At the stairs without the lamp or the key only "Go down" was offered: the way out and the vault stay unknown.
        Assert.Equal([Cellar, Lamp, Stairs], map.Map!.Nodes.Select(n => n.Name).Order());
        // The lamp was offered in the cellar but not taken, so it is known as a next step, unlike
        // the vault.
        Assert.Equal(JourneyMap.Seen.Frontier, map.Map.Find(Lamp)!.Seen);
    }

    [Fact]
    public void Endings_found_outlive_start_again_and_go_with_the_slot()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0);
        // Jumps to the ending by name, without walking the links that lead there.
        game.Reader.LinkClick("4 The end", false);
        game.Settle();
        Assert.True(game.Host.Tap(game.Reader.gobLinksContent.GetChild(0)));
        Assert.Equal(["4 The end"], JourneyFiles.LoadEndingsFound(0));

        Assert.True(game.Host.Tap(game.Reader.deadContainers[2].FindDescendant("Restart")!));
        // Starting again resets the slot's progress, but its list of endings has to stay.
        Assert.Equal(["4 The end"], JourneyFiles.LoadEndingsFound(0));
        Assert.Contains("1 of 1", game.Menu.gameObject.FindDescendant("EndingsFound")!.GetComponent<RichTextLabel>()!.text);

        game.Menu.SelectUser(0, isNewGame: false);
        game.Host.StepUntil(() => !game.Menu.gameObject.ActiveSelf, maxSeconds: 5);
        var map = Map(game);
        map.Open();
        map.ShowEndings();
        Assert.NotNull(map.endingsList.FindDescendant("Found 4 The end"));

        // RemoveUser takes no slot number, so the current slot is set to 0 first.
        GameManager.currentUser = 0;
        game.Menu.RemoveUser();
        Assert.Empty(JourneyFiles.LoadEndingsFound(0));
        // An empty list could also come from an emptied file; the file itself has to be gone.
        Assert.False(File.Exists(Path.Combine(game.DataDir, "endingsFound0.json")));
    }

    [Fact]
    public void From_the_menu_the_map_shows_the_saved_slot_and_going_back_opens_the_reader_there()
    {
        using var content = Books.Content();
        var dataDir = Path.Combine(Path.GetTempPath(), "gamebook-map-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // This game has to be disposed before the next one starts, because both use the same
            // data directory and the same static GameManager.
            using (var first = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0, dataDir: dataDir))
            {
                first.Settle();
                Pick(first, "Climb the tower");
                first.Reader.LinkClick("4 The end", false);
                first.Settle();
            }

            using var game = GameHarness.AtMenu(content.Root, dataDir);
            var button = game.Menu.gameObject.FindDescendant("MapButton")!;
            Assert.True(button.ActiveInHierarchy);
            Assert.True(game.Host.Tap(button));
            var map = Map(game);
            // The names are compared unsorted, so this also fixes the order of the nodes. The
            // river was offered but not entered and is filtered out.
            Assert.Equal(["1 The square", "2 The tower", "4 The end"], map.Map!.Nodes.Where(n => n.Seen == JourneyMap.Seen.Visited).Select(n => n.Name));
            Assert.True(map.Map.Find("4 The end")!.IsCurrent);

            map.Choose("1 The square");
            map.ConfirmContinue();
            // The map hands over to the reader across several steps, so the wait covers both the
            // reader being shown and the passage being set.
            game.Host.StepUntil(() => game.Reader.gameObject.ActiveSelf && GameManager.currentPassage == "1 The square", maxSeconds: 5);
            game.Settle();
            Assert.Equal("1 The square", GameManager.currentPassage);
            Assert.True(game.Reader.gameObject.ActiveSelf);
            // The reader stands at the book's first passage, yet the way back is offered, so the
            // earlier moves still count.
            Assert.True(game.Reader.btnBackPassage.gameObject.ActiveSelf);
        }
        finally
        {
            // The second game is declared inside the try block, so it is disposed before its
            // directory is deleted.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_book_of_500_passages_lays_out_in_rows_down_from_the_start_with_no_two_passages_in_one_place()
    {
        var book = Gamebook.Tools.GeneratedBook.Passages(500);
        var names = book.Select(p => p.name!).ToList();

        // The names of the whole book are passed in, so no passage is held back and the count
        // below can be 500.
        var map = JourneyMap.Build(book, names, names[0], [], n => n, _ => null);

        Assert.Equal(500, map.Nodes.Count);
        Assert.Equal(map.Nodes.Count, map.Nodes.Select(n => n.Position).Distinct().Count());
        Assert.Equal(0, map.Find(names[0])!.Layer);
        // An edge may lead down one row at most, or sideways or back up: from layer 3 to 4 or to
        // 0, but not to 5. A longer jump would mean the target's layer is not its shortest
        // distance from the start.
        Assert.All(map.Edges, e => Assert.True(map.Nodes[e.To].Layer <= map.Nodes[e.From].Layer + 1));
    }
}
