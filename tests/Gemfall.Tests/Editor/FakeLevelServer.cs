using Gemfall.Runtime;

namespace Gemfall.Tests.Editor;

/// <summary>
/// An HTTP port that answers the editor's requests from a table, or holds them until a test lets them go,
/// so a request in flight can be seen. Every request is recorded.
/// </summary>
public sealed class FakeLevelServer : IHttpPort
{
    public readonly List<HttpRequest> requests = new();
    public readonly Dictionary<string, HttpReply> replies = new();
    /// <summary>Requests are kept in flight until <see cref="ReleaseAll"/>.</summary>
    public bool hold;
    /// <summary>Every request fails as a server that is down would.</summary>
    public bool down;
    private readonly List<HttpRequest> held = new();
    public int nextId = 100;

    public FakeLevelServer() => List();

    public void Send(HttpRequest request)
    {
        requests.Add(request);
        if (hold) held.Add(request);
        else Answer(request);
    }

    public void ReleaseAll()
    {
        foreach (var r in held) Answer(r);
        held.Clear();
    }

    private void Answer(HttpRequest r)
    {
        if (down)
        {
            r.Complete(HttpReply.NetworkError("Connection refused"));
            return;
        }
        var path = new Uri(r.url).AbsolutePath.TrimStart('/');
        if (replies.TryGetValue(path, out var reply)) r.Complete(reply);
        else if (path == "games/match3/save_level.php")
        {
            var id = int.Parse(r.form!.Single(f => f.Key == "id").Value);
            r.Complete(new HttpReply(200, null, $"{{\"id\":{(id == 0 ? nextId++ : id)}}}"));
        }
        else r.Complete(new HttpReply(404, null, "no such level"));
    }

    public void List(params int[] ids) =>
        replies["games/match3/get_list.php"] = new HttpReply(200, null,
            $"{{\"ids\":[{string.Join(",", ids)}],\"modified\":[{string.Join(",", ids.Select(i => $"\"day {i}\""))}]}}");

    public void Level(int id, string json) => replies[$"games/match3/data/{id}.json"] = new HttpReply(200, null, json);
}
