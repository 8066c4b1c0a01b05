namespace Gemfall.Desktop.Art;

/// <summary>
/// One generated picture: premultiplied RGBA bytes, top row first, followed by
/// <see cref="mipmaps"/> − 1 smaller levels. <see cref="slice"/> is the border
/// in pixels kept unstretched when the picture is drawn at another aspect (0: stretch the whole picture).
/// </summary>
internal sealed record SpriteArt(string id, int width, int height, int slice, byte[] pixels, int mipmaps, bool dedicated, double milliseconds);
