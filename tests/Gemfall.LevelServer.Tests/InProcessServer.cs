/*
 * Hosts the level server inside the test process. StartAsync opens a LevelStore on a file in a
 * temporary folder, builds the web app over that store and keeps a client that reaches it without
 * a socket. The store gets the manual clock, so a test decides the times that are stored.
 * RestartAsync closes and opens on the same path, and DisposeAsync closes before it deletes the
 * folder.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Gemfall.LevelServer.Tests;

/// <summary>The level server in this process, on an in-memory transport, with a store in its own folder.</summary>
public sealed class InProcessServer : IAsyncDisposable
{
    private readonly TempFolder folder = new();
    private WebApplication? app;
    private LevelStore? store;

    public ManualClock clock { get; } = new(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
    public ServerOptions options { get; } = new();
    public HttpClient client { get; private set; } = null!;
    public string dbPath => folder.File("levels.db");

    public LevelStore Store => store!;

    public static async Task<InProcessServer> StartAsync()
    {
        var s = new InProcessServer();
        await s.OpenAsync();
        return s;
    }

    private async Task OpenAsync()
    {
        store = LevelStore.Open(dbPath, clock);
        app = LevelServerApp.Create(options, store, b => b.WebHost.UseTestServer());
        await app.StartAsync();
        client = app.GetTestClient();
    }

    /// <summary>Stops the server and its store, then opens both again on the same file.</summary>
    public async Task RestartAsync()
    {
        // The options, clock and folder live on, but the client is replaced, so a test must read
        // the property again after a restart.
        await CloseAsync();
        await OpenAsync();
    }

    public Task<HttpResponseMessage> SaveAsync(string id, string data) =>
        client.PostAsync("/games/match3/save_level.php", new FormUrlEncodedContent([new("id", id), new("data", data)]));

    public Task<string> ListAsync() => client.GetStringAsync("/games/match3/get_list.php");

    private async Task CloseAsync()
    {
        // Taken down in the reverse order of OpenAsync, so the app has stopped before the store it
        // uses is closed.
        client?.Dispose();
        if (app != null) await app.DisposeAsync();
        store?.Dispose();
        app = null;
        store = null;
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        folder.Dispose();
    }
}
