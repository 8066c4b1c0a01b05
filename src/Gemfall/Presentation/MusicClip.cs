namespace Gemfall.Presentation;

/// <summary>A track of the playlist: its name and its length in seconds.</summary>
public readonly record struct MusicClip(string name, float length);
