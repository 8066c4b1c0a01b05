/*
 * Exercises the level server as users run it, with a real process, real sockets and a database
 * file on disk. Each test starts a ServerProcess with its own command line, waits for it to
 * listen, then checks replies over HTTP and, where it matters, the printed lines. The crash and
 * import tests start a second process on the same database file to see what the first one left.
 * The last test makes its own certificate and repeats a save and a download over HTTPS.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Gemfall.LevelServer.Tests;

/// <summary>The built server as its own process on a loopback port: the protocol over real sockets, crashes, imports, HTTPS.</summary>
public sealed class ServerProcessTests
{
    /// <summary>
    /// The body of a save: id "0" asks for a new level, another id overwrites that level.
    /// </summary>
    private static FormUrlEncodedContent Form(string id, string data) => new([new("id", id), new("data", data)]);

    [Fact]
    public async Task Lists_downloads_saves_and_updates_over_sockets_and_logs_each_request_in_one_line()
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(["--db", folder.File("levels.db")]);
        Assert.StartsWith("http://127.0.0.1:", server.baseAddress);
        using var client = server.Client();

        Assert.Equal("""{"ids":[],"modified":[]}""", await client.GetStringAsync("games/match3/get_list.php"));
        var saved = await client.PostAsync("games/match3/save_level.php", Form("0", Levels.Valid(21)));
        Assert.Equal("""{"id":1}""", await saved.Content.ReadAsStringAsync());
        var updated = await client.PostAsync("games/match3/save_level.php", Form("1", Levels.Valid(22)));
        Assert.Equal("""{"id":1}""", await updated.Content.ReadAsStringAsync());
        Assert.Equal(Levels.Valid(22), await client.GetStringAsync("games/match3/data/1.json"));
        // The encoded slash keeps "..%2F1.json" a single path segment, so the client does not fold
        // the dots away and the server sees the bad id as sent.
        var refused = await client.GetAsync("games/match3/data/..%2F1.json");
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        var list = await client.GetStringAsync("games/match3/get_list.php");
        // This process runs on the real clock, so only the shape of the time can be checked.
        Assert.Matches("""^\{"ids":\[1\],"modified":\["\d{4}-\d\d-\d\d \d\d:\d\d:\d\d UTC"\]\}$""", list);

        // The log is written behind the replies; give it a moment to reach the pipe.
        string[] requests = [];
        // Looks up to 100 times, 50 ms apart, so it gives the log about 5 s and stops as soon as
        // six lines are there.
        for (var i = 0; i < 100 && requests.Length < 6; i++, await Task.Delay(50))
            requests = server.output.Where(l => l.Contains(" /games/match3/")).ToArray();
        // The six are list, save, update, download, refused download and list. Each was awaited
        // before the next was sent, so index 1 is the first save and index 4 the refused request.
        Assert.Equal(6, requests.Length);
        Assert.Matches(@" 127\.0\.0\.1 POST /games/match3/save_level\.php 200 [0-9.]+ ms$", requests[1]);
        Assert.Matches(@" GET /games/match3/data/\.\.%2F1\.json 400 [0-9.]+ ms: the level id must be", requests[4]);
    }

    [Fact]
    public async Task Concurrent_saves_are_all_stored_under_distinct_new_ids()
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(["--db", folder.File("levels.db")]);
        using var client = server.Client();
        const int n = 48;

        // WhenAll starts all the posts before it waits for them, so the saves overlap in the
        // server.
        var replies = await Task.WhenAll(Enumerable.Range(0, n).Select(async i =>
        {
            var reply = await client.PostAsync("games/match3/save_level.php", Form("0", Levels.Valid(100 + i)));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            var text = await reply.Content.ReadAsStringAsync();
            // Cuts the number out of the reply: {"id":12} loses its first six characters and the
            // closing brace, which leaves 12. The moves are kept beside it to tell which text this
            // id must hold.
            return (moves: 100 + i, id: int.Parse(text["{\"id\":".Length..^1]));
        }));

        // Sorted, the ids must be exactly 1 to 48, which rules out both duplicates and gaps.
        Assert.Equal(Enumerable.Range(1, n), replies.Select(r => r.id).Order());
        // Two requests that were given each other's ids would pass the check above, but not this
        // one.
        foreach (var (moves, id) in replies)
            Assert.Equal(Levels.Valid(moves), await client.GetStringAsync($"games/match3/data/{id}.json"));
    }

    [Fact]
    public async Task A_server_killed_right_after_its_replies_loses_nothing()
    {
        using var folder = new TempFolder();
        var db = folder.File("levels.db");
        using (var server = await ServerProcess.StartAsync(["--db", db]))
        {
            using var client = server.Client();
            // Levels 1 to 10 get moves 30 to 39, then level 4 is overwritten with 99. So level 10
            // must come back with 39 and level 4 with 99.
            for (var i = 0; i < 10; i++)
                (await client.PostAsync("games/match3/save_level.php", Form("0", Levels.Valid(30 + i)))).EnsureSuccessStatusCode();
            (await client.PostAsync("games/match3/save_level.php", Form("4", Levels.Valid(99)))).EnsureSuccessStatusCode();
            // Comes straight after the last reply, with no orderly shutdown, so what the next
            // process finds had to be on its way to disk before the replies were sent.
            server.Kill();
        }

        using var again = await ServerProcess.StartAsync(["--db", db]);
        using var c = again.Client();
        var ids = await c.GetStringAsync("games/match3/get_list.php");
        Assert.StartsWith("""{"ids":[1,2,3,4,5,6,7,8,9,10],""", ids);
        Assert.Equal(Levels.Valid(99), await c.GetStringAsync("games/match3/data/4.json"));
        Assert.Equal(Levels.Valid(39), await c.GetStringAsync("games/match3/data/10.json"));
        Assert.Contains("levelserver: store " + db + " (10 levels)", again.output);
    }

    [Fact]
    public async Task Importing_the_shipped_levels_takes_each_once()
    {
        using var folder = new TempFolder();
        var db = folder.File("levels.db");
        // Counted from the folder, so shipping another level does not break the expected numbers.
        var shipped = Directory.GetFiles(Levels.ShippedDir, "*.json").Length;

        using (var server = await ServerProcess.StartAsync(["--db", db, "--import"]))
        {
            // Checked without polling, so the server has to print the import result before the
            // listening line that StartAsync waits for.
            Assert.Contains(server.output, l => l.EndsWith($": took {shipped} as levels 1 to {shipped}, 0 already stored, refused 0"));
            using var client = server.Client();
            // File level003.json has become id 3, which holds only if the files are taken in the
            // order of their names.
            Assert.Equal(Levels.Shipped(3), await client.GetStringAsync("games/match3/data/3.json"));
        }

        // The database already holds each level, so a second import must recognise them by what is
        // stored and add none.
        using var again = await ServerProcess.StartAsync(["--db", db, "--import"]);
        Assert.Contains(again.output, l => l.EndsWith($": took 0, {shipped} already stored, refused 0"));
        Assert.Contains("levelserver: import: level002.json is already stored as level 2", again.output);
        using var c = again.Client();
        // With two dollar signs only doubled braces are filled in, so the single brace is plain
        // JSON. For three levels the start would be {"ids":[1,2,3],.
        Assert.StartsWith($$"""{"ids":[{{string.Join(',', Enumerable.Range(1, shipped))}}],""", await c.GetStringAsync("games/match3/get_list.php"));
    }

    [Fact]
    public async Task An_import_says_which_files_it_refused_and_why_and_takes_the_rest()
    {
        using var folder = new TempFolder();
        // Of the five files, a.json and d.json are good, two are refused for different reasons,
        // and notes.txt must appear in neither count.
        var dir = Directory.CreateDirectory(folder.File("levels")).FullName;
        File.WriteAllText(Path.Combine(dir, "a.json"), Levels.Valid(21));
        File.WriteAllText(Path.Combine(dir, "b-short-powers.json"), Levels.PowersTooShort);
        File.WriteAllText(Path.Combine(dir, "c.json"), "{ \"cells\": [2, 2");
        File.WriteAllText(Path.Combine(dir, "d.json"), Levels.Valid(22));
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a level");

        using var server = await ServerProcess.StartAsync(["--db", folder.File("levels.db"), "--import", dir]);
        Assert.Contains(server.output, l => l.EndsWith(": took 2 as levels 1 to 2, 0 already stored, refused 2"));
        Assert.Contains(server.output, l => l.StartsWith("levelserver: import: refused b-short-powers.json: cell (0, 0): 'powers' has 0 entries"));
        Assert.Contains(server.output, l => l.StartsWith("levelserver: import: refused c.json: invalid JSON"));
        using var client = server.Client();
        // The two refused files between a.json and d.json use up no id, so d.json is level 2.
        Assert.Equal(Levels.Valid(22), await client.GetStringAsync("games/match3/data/2.json"));
    }

    [Theory]
    [InlineData("pkcs12")]
    [InlineData("pem")]
    public async Task With_a_certificate_it_serves_https(string form)
    {
        using var folder = new TempFolder();
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Valid from a day ago to a day ahead, which leaves room for clock differences at both
        // ends.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));

        string[] args;
        var environment = new Dictionary<string, string>();
        if (form == "pkcs12")
        {
            File.WriteAllBytes(folder.File("server.pfx"), cert.Export(X509ContentType.Pfx, "secret"));
            // The password reaches the server through its environment and not its arguments; the
            // PEM form below has an unencrypted key and needs none.
            environment[ServerCli.CertPasswordVariable] = "secret";
            args = ["--cert", folder.File("server.pfx")];
        }
        else
        {
            File.WriteAllText(folder.File("server.crt"), cert.ExportCertificatePem());
            File.WriteAllText(folder.File("server.key"), rsa.ExportPkcs8PrivateKeyPem());
            args = ["--cert", folder.File("server.crt"), "--cert-key", folder.File("server.key")];
        }

        using var server = await ServerProcess.StartAsync([.. args, "--db", folder.File("levels.db")], "https", environment);
        Assert.StartsWith("https://127.0.0.1:", server.baseAddress);
        var handler = new SocketsHttpHandler();
        // A self-signed certificate fails the usual chain check, so the client accepts exactly the
        // one made here, by its hash. This also proves that the server presents the certificate it
        // was given; a missing one compares as unequal and is rejected.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == cert.GetCertHashString();
        using var client = server.Client(handler);
        Assert.Equal("""{"id":1}""", await (await client.PostAsync("games/match3/save_level.php", Form("0", Levels.Valid()))).Content.ReadAsStringAsync());
        Assert.Equal(Levels.Valid(), await client.GetStringAsync("games/match3/data/1.json"));
    }
}
