namespace Gemfall.Services;

/// <summary>
/// The launch record, stored as JSON under "quillmardata". The two identifiers belong to the studio's
/// services: the game never sets them and writes back what it read.
/// </summary>
public sealed class UserData
{
    public const string PrefsKey = "quillmardata";
    /// <summary>Format of <see cref="installDate"/>.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    public string QuillmarId = "";
    public string token = "";
    /// <summary>UTC date of the first launch.</summary>
    public string installDate = "";
    /// <summary>Launches so far, 1 on the first.</summary>
    public int sessionCount;
}
