namespace Gemfall.Runtime;

/// <summary>
/// The host's HTTP client. <see cref="Send"/> starts a request and returns at once; the host completes
/// the request from any thread with <see cref="HttpRequest.Complete"/>. The game reads the reply between
/// frames, so a slow server never holds a frame.
/// </summary>
public interface IHttpPort
{
    void Send(HttpRequest request);
}
