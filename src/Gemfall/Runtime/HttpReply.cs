namespace Gemfall.Runtime;

/// <summary>
/// How a request ended: an HTTP status with the body as text, or a network error (no status) with its
/// reason. A request succeeded only without an error and with a 2xx status.
/// </summary>
public sealed record HttpReply(int status, string? error, string body)
{
    public bool ok => error == null && status is >= 200 and < 300;

    public static HttpReply NetworkError(string reason) => new(0, reason, "");

    /// <summary>One line saying why a failed request failed, for the person at the screen.</summary>
    public string Describe()
    {
        if (error != null) return error;
        var first = body.Split('\n', 2)[0].Trim();
        if (first.Length > 160) first = first[..160] + "...";
        return first.Length > 0 ? $"HTTP {status}: {first}" : $"HTTP {status}";
    }
}
