namespace Gemfall.Runtime;

/// <summary>
/// The game's way to the network: requests go to the host's port; a sequence waits for
/// <see cref="HttpRequest.isDone"/>, which it sees on a later frame. Without a port every request
/// fails at once with a network error.
/// </summary>
public static class Http
{
    internal sealed class State
    {
        public IHttpPort? port;
    }

    private static State S => GameContext.Current.http;

    public static IHttpPort? port { get => S.port; set => S.port = value; }

    public static HttpRequest Get(string url) => Send(new HttpRequest("GET", url));

    public static HttpRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> form) => Send(new HttpRequest("POST", url, form));

    private static HttpRequest Send(HttpRequest request)
    {
        var p = S.port;
        if (p == null)
        {
            request.Complete(HttpReply.NetworkError("no HTTP client in this game"));
            return request;
        }
        try { p.Send(request); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            request.Complete(HttpReply.NetworkError(e.Message));
        }
        return request;
    }
}
