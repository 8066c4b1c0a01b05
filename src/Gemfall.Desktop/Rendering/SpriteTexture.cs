using Raylib_cs;

namespace Gemfall.Desktop.Rendering;

/// <summary>A generated picture on the GPU; <see cref="slice"/> is its nine-slice border in pixels.</summary>
internal readonly record struct SpriteTexture(Texture2D texture, int width, int height, int slice);
