using Gemfall.Runtime;

namespace Gemfall.Desktop.Host;

/// <summary>
/// The game's HTTP port over <see cref="HttpClient"/>: each request runs on the thread pool and completes
/// its <see cref="HttpRequest"/>, which the game reads between frames. Every failure becomes a reply with
/// a reason (refused, timed out, bad address); nothing is thrown into the game.
/// </summary>
internal sealed class HttpClientPort : IHttpPort, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private readonly HttpClient client;
    private readonly bool owned;

    public HttpClientPort(HttpClient? client = null)
    {
        owned = client == null;
        this.client = client ?? new HttpClient { Timeout = DefaultTimeout, MaxResponseContentBufferSize = 16 * 1024 * 1024 };
    }

    public void Send(HttpRequest request) => _ = Run(request);

    private async Task Run(HttpRequest request)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.method), request.url);
            if (request.form != null) message.Content = new FormUrlEncodedContent(request.form);
            using var response = await client.SendAsync(message).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            request.Complete(new HttpReply((int)response.StatusCode, null, body));
        }
        catch (TaskCanceledException)
        {
            request.Complete(HttpReply.NetworkError($"{request.url}: no answer within {client.Timeout.TotalSeconds:F0} s"));
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or NotSupportedException or IOException)
        {
            request.Complete(HttpReply.NetworkError(Reason(e)));
        }
        catch (Exception e)
        {
            request.Complete(HttpReply.NetworkError($"the request failed ({e.GetType().Name}: {e.Message})"));
        }
    }

    private static string Reason(Exception e)
    {
        var inner = e.InnerException?.Message;
        return string.IsNullOrEmpty(inner) || e.Message.Contains(inner, StringComparison.Ordinal) ? e.Message : $"{e.Message} ({inner})";
    }

    public void Dispose()
    {
        if (owned) client.Dispose();
    }
}
