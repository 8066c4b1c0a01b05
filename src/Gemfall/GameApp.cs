using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall;

/// <summary>How a host starts the game: which level the board opens with.</summary>
public sealed class BoardStart
{
    /// <summary>Level number to play; null plays the player's current level.</summary>
    public int? levelNumber;
    /// <summary>A level file to play instead of a shipped level.</summary>
    public string? levelFile;
}

/// <summary>The game's entry points for hosts: scene registration and start-up.</summary>
public static class GameApp
{
    /// <summary>Resets the engine for a fresh run on a screen of the given pixel size and registers every scene.</summary>
    public static void Boot(Vector2 screen, int? seed)
    {
        Engine.Reset(screen);
        Register(seed);
    }

    /// <summary>Makes a fresh context the calling thread's game, seeds it and registers every scene.</summary>
    public static void Boot(GameContext context, int? seed)
    {
        context.MakeCurrent();
        Register(seed);
    }

    private static void Register(int? seed)
    {
        if (seed is { } s) GameRandom.Seed(s);
        Board.BoardScene.Register();
        Meta.MenuScene.Register();
        Meta.FirstOpenScene.Register();
        Editor.EditorScene.Register();
        SceneManager.sceneLoaded += Presentation.AudioManager.SceneLoaded;
    }

    /// <summary>The game's usual start: the "Menu" scene, which loads the records and decides where the player goes.</summary>
    public static void StartMenu()
    {
        Data.StaticData.gameSettings ??= Data.GameSettings.Load(Content.Root);
        SceneManager.LoadNow(Meta.MenuScene.Name);
    }

    /// <summary>
    /// Opens the game as a player starting the app sees it. Hosts that are given no level to open
    /// (the window without options, play scripts) start here, so they follow the game's own start.
    /// </summary>
    public static void Launch() => StartMenu();

    /// <summary>Loads the tuning record and the player's records, prepares the level and opens the board.</summary>
    public static void StartBoard(BoardStart start)
    {
        Data.StaticData.gameSettings ??= Data.GameSettings.Load(Content.Root);
        Data.SaveManager.LoadPlayerData();
        Board.BoardScene.Start(start);
    }
}
