namespace Gemfall.Desktop.Rendering;

/// <summary>A picture's place in the atlas: its texture coordinates, size in pixels, nine-slice border and the texture of its page.</summary>
internal readonly record struct AtlasSprite(float u0, float v0, float u1, float v1, int width, int height, int slice, uint texture);
