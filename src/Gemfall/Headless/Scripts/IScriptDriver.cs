using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Headless.Scripts;

/// <summary>
/// A host a script plays through: it feeds the pointer and runs frames of a fixed length. Keys and the
/// wheel go in through the same input the host's keyboard and mouse use, before the frame that sees them.
/// </summary>
public interface IScriptDriver
{
    /// <summary>The game the host runs.</summary>
    GameContext context { get; }

    /// <summary>Seconds of game time in one frame.</summary>
    float frameTime { get; }

    /// <summary>Sets the first touch (screen pixels, y up) and runs one frame; false when the host is closing.</summary>
    bool Frame(bool down, Vector2 pointer);

    /// <summary>True when the host shows the game and can save a picture of it.</summary>
    bool takesScreenshots { get; }

    /// <summary>Saves the screen as a PNG file without running a frame; null when done, else why not.</summary>
    string? Screenshot(string path);

    /// <summary>Presses a key for the next frame.</summary>
    void Key(EditKey key) => KeyInput.FeedKey(key);

    /// <summary>Turns the wheel for the next frame, where the pointer is.</summary>
    void Wheel(float notches) => TouchInput.FeedWheel(notches);
}
