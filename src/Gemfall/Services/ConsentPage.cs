using Gemfall.Runtime;

namespace Gemfall.Services;

/// <summary>
/// What the consent popup shows in one language: the welcome line, the sentence with its links already
/// pointing at the studio's two pages and its markup read, the button label, and the addresses its links
/// may open. Not changed once made, so it is made off the frame thread and shared by every popup.
/// </summary>
public sealed class ConsentPage
{
    public readonly string language;
    public readonly string welcome;
    public readonly RichText description;
    public readonly string accept;
    /// <summary>The studio's web address it was made for, as the setting gave it.</summary>
    public readonly string? studio;
    public readonly string terms;
    public readonly string privacy;
    public readonly HashSet<string> addresses;

    public ConsentPage(string language, string welcome, string description, string accept, string? studio)
    {
        this.language = language;
        this.welcome = welcome;
        this.accept = accept;
        this.studio = studio;
        terms = GDPRManager.TermsAddress(studio);
        privacy = GDPRManager.PrivacyAddress(studio);
        this.description = RichText.Parse(description.Replace("{1}", terms).Replace("{2}", privacy));
        addresses = new HashSet<string>(StringComparer.Ordinal) { terms, privacy };
    }
}
