using Gemfall.Desktop.Rendering;

namespace Gemfall.Desktop.Tests;

/// <summary>
/// Finding fonts where they are files in folders, as on Windows: real font files (DejaVu, which the
/// window tests need anyway) under the names a Windows font folder would hold.
/// </summary>
public class WindowsFontTests
{
    private const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string SansBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static void Put(TempFolder folder, string from, string name) => File.Copy(from, folder.File(name));

    [Theory]
    // A well-known file wins over any other; the regular face is never taken for the bold one, nor the reverse.
    [InlineData("arial.ttf arialbd.ttf DejaVuSans.ttf", false, "arial.ttf")]
    [InlineData("arial.ttf arialbd.ttf DejaVuSans.ttf", true, "arialbd.ttf")]
    [InlineData("tahoma.ttf segoeui.ttf", false, "segoeui.ttf")]
    // None of them: any font there, sans before mono, never a slanted face.
    [InlineData("DejaVuSansMono.ttf DejaVuSans-Oblique.ttf DejaVuSans.ttf DejaVuSans-Bold.ttf", false, "DejaVuSans.ttf")]
    [InlineData("DejaVuSansMono.ttf DejaVuSans-Oblique.ttf DejaVuSans.ttf DejaVuSans-Bold.ttf", true, "DejaVuSans-Bold.ttf")]
    [InlineData("ARIAL.TTF", false, "ARIAL.TTF")]
    // No bold file: no bold face (the regular one stands in for it).
    [InlineData("DejaVuSans.ttf", true, null)]
    public void The_font_is_chosen_by_its_file_name(string files, bool bold, string? expected)
    {
        using var folder = new TempFolder();
        foreach (var name in files.Split(' '))
            Put(folder, name.Contains("bd") || name.Contains("Bold") ? SansBold : Sans, name);
        var found = FontSet.FindInFolders([folder.path], bold, out var missing);
        Assert.Equal(expected == null ? null : folder.File(expected), found);
        if (found != null) Assert.Empty(missing!);
    }

    [Fact]
    public void A_font_installed_for_the_user_alone_is_found_when_the_system_folder_has_none()
    {
        using var system = new TempFolder();
        using var user = new TempFolder();
        File.WriteAllText(system.File("arial.ttf"), "not a font");
        Put(user, Sans, "NotoSans-Regular.ttf");
        Assert.Equal(user.File("NotoSans-Regular.ttf"), FontSet.FindInFolders([system.path, user.path, "/no/such/folder"], false, out _));
    }

    [Fact]
    public void Without_any_font_nothing_is_found_and_the_player_is_told_what_texts_lose()
    {
        using var empty = new TempFolder();
        Assert.Null(FontSet.FindInFolders([empty.path], false, out _));
        var warning = FontSet.NoFontWarning();
        Assert.StartsWith("gemfall: no font was found", warning);
        Assert.Contains("Greek", warning);
        Assert.Contains("install", warning);
    }
}
