/*
 * Checks which scenes the game passes through when it starts, and when. Host subscribes to scene
 * changes before a test calls StartMenu, so the first scene is in the list too. PlayerAt or a
 * stored switch string sets up the preferences that decide the path: level 1 goes on to the board,
 * after a wait in FirstOpen if no switches are stored, while a level 2 player stays in the Menu.
 * Tests then step the host and compare scene names and game times.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Meta;

public class SceneFlowTests
{
    /// <summary>A host whose scene changes are recorded with the game time they happened at.</summary>
    private static (HeadlessHost host, List<(string scene, float time)> scenes) Host(MemoryPreferenceStore? store = null)
    {
        var host = new HeadlessHost(store: store ?? new MemoryPreferenceStore());
        var scenes = new List<(string, float)>();
        // The time is taken inside the handler, at the change itself, so the difference between
        // two entries is how long the first scene lasted.
        SceneManager.sceneLoaded += s => scenes.Add((s, GameTime.time));
        return (host, scenes);
    }

    private static MemoryPreferenceStore PlayerAt(int level, int hatTrick = 0, int coins = 150)
    {
        var store = new MemoryPreferenceStore();
        // Written under the save key as JSON, so the start reads it as an ordinary saved game.
        store.SetString(SaveManager.PlayerDataKey, JsonRecord.ToJson(new PlayerData { level = level, coins = coins, hatTrick = hatTrick }));
        return store;
    }

    [Fact]
    public void A_fresh_install_waits_in_FirstOpen_then_plays_level_1_within_five_seconds()
    {
        var (host, scenes) = Host();
        host.StartMenu();
        // The limit of 30 * 8 steps is eight seconds at 30 frames a second, leaving room for the
        // five-second wait checked below.
        Assert.True(host.RunUntil(() => host.Scene == BoardScene.Name, 30 * 8));

        Assert.Equal(new[] { MenuScene.Name, FirstOpenScene.Name, BoardScene.Name }, scenes.Select(s => s.scene));
        var waited = scenes[2].time - scenes[1].time;
        Assert.InRange(waited, 4.9f, 5.2f);
        Assert.Equal(1, StaticData.loadedLevel!.id);
        // No configuration arrived: nothing is kept, so the next start waits again.
        Assert.False(Prefs.HasKey(FirstOpen.TutoKey));
        Assert.Null(host.FindNode(MenuManager.LevelGridName));
    }

    [Fact]
    public void The_remote_configuration_ends_the_wait_early_and_its_tutorial_switches_are_kept()
    {
        var (host, scenes) = Host();
        host.StartMenu();
        host.RunSeconds(1);
        host.native.SendRemoteConfig("{\"tuto\": \"0/1/1/1/1\"}");
        Assert.True(host.RunUntil(() => host.Scene == BoardScene.Name, 30 * 2));

        // The configuration goes out after one second, so the board must follow within 0.3 seconds
        // instead of after about five.
        Assert.InRange(scenes[^1].time, 1f, 1.3f);
        Assert.Equal("0/1/1/1/1", Prefs.GetString(FirstOpen.TutoKey));
        Assert.False(StaticData.firstMatchTutorial);
    }

    [Fact]
    public void With_tuto_abtest_stored_level_1_goes_straight_to_the_board_with_its_switches()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(FirstOpen.TutoKey, "0/0/1/1/1");
        var (host, scenes) = Host(store);
        host.StartMenu();
        host.Step();

        Assert.Equal(new[] { MenuScene.Name, BoardScene.Name }, scenes.Select(s => s.scene));
        // The first two fields of "0/0/1/1/1" are 0, which turns off the first-match and rocket
        // tutorials.
        Assert.False(StaticData.firstMatchTutorial);
        Assert.False(StaticData.rocketTutorial);
        Assert.Equal(1, StaticData.loadedLevel!.id);
    }

    [Fact]
    public void From_level_2_the_Menu_is_built_even_without_tuto_abtest()
    {
        var (host, scenes) = Host(PlayerAt(2));
        host.StartMenu();
        // Ten steps give an unwanted second scene change time to show up in the list.
        host.Step(10);

        Assert.Equal(new[] { MenuScene.Name }, scenes.Select(s => s.scene));
        Assert.NotNull(host.FindNode(MenuManager.LevelGridName));
        Assert.Equal("150", ((LabelNode)host.FindNode("CoinCount")!).text);
        Assert.Equal(30, GameTime.targetFrameRate);
    }
}
