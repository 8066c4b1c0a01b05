namespace Gemfall.Runtime;

/// <summary>One GET, or POST of a URL-encoded form, handed to the host's <see cref="IHttpPort"/>.</summary>
public sealed class HttpRequest
{
    public HttpRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form = null)
    {
        this.method = method;
        this.url = url;
        this.form = form;
    }

    public string method { get; }
    public string url { get; }
    /// <summary>The form fields of a POST, in the order they are sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? form { get; }

    private HttpReply? completed;

    /// <summary>The reply once the host completed the request; null while it is in flight.</summary>
    public HttpReply? reply => Volatile.Read(ref completed);

    public bool isDone => reply != null;

    /// <summary>Called by the host, from any thread; a second completion is ignored.</summary>
    public void Complete(HttpReply result) => Interlocked.CompareExchange(ref completed, result, null);
}
