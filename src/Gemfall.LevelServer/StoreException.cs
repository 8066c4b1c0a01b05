namespace Gemfall.LevelServer;

/// <summary>The level store cannot be opened or written; the message says why in one line.</summary>
public sealed class StoreException(string message) : Exception(message);
