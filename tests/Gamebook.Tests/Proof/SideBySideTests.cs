/*
 * Checks that static state such as GameManager's follows the service set that is current, so two
 * games can live in one process. The first test plays two harnesses in turn and compares memory,
 * saves and settings; the second builds a scene by hand while another game exists. Place and Saved
 * give the two views of a game: its live values and its file on disk.
 */
using Gamebook.Engine.Content;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Services;
using Gamebook.Scenes;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Proof;

/// <summary>Two games in one process, each on a data folder of its own, played in turn.</summary>
public sealed class SideBySideTests
{
    [Fact]
    public void Two_games_on_two_data_folders_keep_their_own_place_settings_and_files()
    {
        // Both games read the same content folder, so only their data folders and services keep
        // them apart.
        using var content = Books.Content();
        using var first = GameHarness.Start(content.Root);
        using var second = GameHarness.Start(content.Root);
        first.Settle();
        second.Settle();

        Decisions.Pick(first, "Climb the tower");
        Decisions.Pick(second, "Walk to the river");
        // Sent to the first game alone: its font goes from 16 to 18 while the second stays at 16.
        Assert.True(first.Host.Key(Engine.Input.Key.Plus, Engine.Input.KeyModifiers.Control));

        Assert.Equal(("2 The tower", 18f), Place(first));
        Assert.Equal(("3 The river", 16f), Place(second));
        Assert.Equal("2 The tower", Saved(first).currentPassage);
        Assert.Equal("3 The river", Saved(second).currentPassage);
        Assert.Equal(18, DesktopSettings.Load(first.DataDir).FontSize);
        // The second game changed no setting, so a settings file in its folder would have come
        // from the first.
        Assert.False(File.Exists(DesktopSettings.PathIn(second.DataDir)));
    }

    [Fact]
    public void A_game_built_while_another_games_services_are_current_is_built_with_its_own()
    {
        using var content = Books.Content();
        using var first = GameHarness.AtMenu(content.Root);
        var data = Directory.CreateTempSubdirectory("gamebook-data-").FullName;
        try
        {
            var services = new ServiceSet { DataPath = data };
            services.Content = new ResourceStore(content.Root);
            // Each value differs from what the first game shows, so a mix-up is visible: a light
            // palette here against dark there.
            services.Game.Settings = new DesktopSettings { Theme = "light", Volume = 0.25f, PrefetchNarration = false };
            var host = new HeadlessHost(services: services);

            var parts = GameScene.Build(host.Scene);

            Assert.Equal(0.25f, parts.Reader.mainAudioReader.volume);
            Assert.Equal("light", services.Game.Palette.Name);
            Assert.Equal("dark", first.Services.Game.Palette.Name);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static (string Passage, float FontSize) Place(GameHarness game)
    {
        // GameManager's members are static, so the game's services must be current while they are
        // read. The tuple is filled before the scope is disposed.
        using var scope = game.Services.Enter();
        return (GameManager.currentPassage, GameManager.fontSize);
    }

    private static GameData Saved(GameHarness game) =>
        SaveRecordCodec.DecodeGameData(File.ReadAllBytes(Path.Combine(game.DataDir, "gameData0.dat")));
}
