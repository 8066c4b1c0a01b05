namespace Gemfall.Data;

/// <summary>The shipped tuning record or one of the level files it lists cannot be loaded; the message names the file in one line.</summary>
public sealed class GameSettingsException(string message) : Exception(message);
