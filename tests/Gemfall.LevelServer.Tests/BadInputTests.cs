/*
 * Sends malformed saves and downloads to an in-process level server and checks both the reply and
 * what is left in the store. The small builders at the top make the requests, and a table pairs
 * each named bad save with its expected status and a fragment of its reason. The save test looks
 * its row up by name, stores one good level first, sends the bad request and compares the store
 * before and after. The download test needs no table, since only the file name varies. Both hand
 * the reply to the same check of status, media type and text.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Gemfall.LevelServer.Tests;

/// <summary>Every kind of bad request is refused with its status and a one-line reason, and stores nothing.</summary>
public sealed class BadInputTests
{
    private const string SavePath = "/games/match3/save_level.php";

    /// <summary>
    /// Takes an array of pairs rather than a dictionary so that a key can be repeated or left out,
    /// which the "id twice" and "data missing" cases rely on. FormUrlEncodedContent escapes the
    /// values and sets the form's content type.
    /// </summary>
    private static HttpRequestMessage Form(params (string key, string value)[] fields) =>
        new(HttpMethod.Post, SavePath) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value))) };

    /// <summary>
    /// Id "0" asks for a new level; another number updates the level that has it.
    /// </summary>
    private static HttpRequestMessage Save(string id, string data) => Form(("id", id), ("data", data));

    /// <summary>
    /// Sends the body unescaped under a content type of the caller's choice, for requests that are
    /// no form at all.
    /// </summary>
    private static HttpRequestMessage Raw(string contentType, string body) =>
        new(HttpMethod.Post, SavePath) { Content = new StringContent(body, Encoding.UTF8, MediaTypeHeaderValue.Parse(contentType)) };

    /// <summary>A body streamed without a length, so only the server's own counting can stop it.</summary>
    private static HttpRequestMessage Streamed(int bytes)
    {
        // The prefix is 10 bytes and each 'a' is one more, so Streamed(300_000) sends 300,010
        // bytes, past the limit of 262,144.
        var form = "id=0&data=" + new string('a', bytes);
        var content = new StreamContent(new UnsizedStream(Encoding.ASCII.GetBytes(form)));
        // StreamContent sets no type itself. Without this line the request would be refused with
        // 400 for its missing type, not with 413 for its size.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return new HttpRequestMessage(HttpMethod.Post, SavePath) { Content = content };
    }

    /// <summary>
    /// Requests are kept as functions because an HttpRequestMessage can be sent only once and
    /// should be built when its test runs. The reason is a fragment looked for inside the reply, so
    /// a bare "data: " accepts whatever explanation follows. Most rows spoil one thing and keep the
    /// rest valid, so that the refusal can be put down to that one thing: 2147483648 is one more
    /// than a 32-bit integer holds, and "many fields" puts a good id and good data behind 40 extra
    /// fields.
    /// </summary>
    private static readonly Dictionary<string, (Func<HttpRequestMessage> request, HttpStatusCode status, string reason)> Cases = new()
    {
        ["id not a number"] = (() => Save("abc", Levels.Valid()), HttpStatusCode.BadRequest, "id must be a non-negative integer"),
        ["id negative"] = (() => Save("-1", Levels.Valid()), HttpStatusCode.BadRequest, "id must be a non-negative integer"),
        ["id a path"] = (() => Save("../1", Levels.Valid()), HttpStatusCode.BadRequest, "id must be a non-negative integer"),
        ["id a file name"] = (() => Save("1.json", Levels.Valid()), HttpStatusCode.BadRequest, "id must be a non-negative integer"),
        ["id with a leading zero"] = (() => Save("01", Levels.Valid()), HttpStatusCode.BadRequest, "id must be a non-negative integer"),
        ["id with a space"] = (() => Save(" 1", Levels.Valid()), HttpStatusCode.BadRequest, "id must be a non-negative integer"),
        ["id a fraction"] = (() => Save("1.0", Levels.Valid()), HttpStatusCode.BadRequest, "id must be a non-negative integer"),
        ["id past 32 bits"] = (() => Save("2147483648", Levels.Valid()), HttpStatusCode.BadRequest, "id must be a non-negative integer"),
        ["id empty"] = (() => Save("", Levels.Valid()), HttpStatusCode.BadRequest, "id must be a non-negative integer"),
        ["id missing"] = (() => Form(("data", Levels.Valid())), HttpStatusCode.BadRequest, "the form has no field \"id\""),
        ["data missing"] = (() => Form(("id", "0")), HttpStatusCode.BadRequest, "the form has no field \"data\""),
        ["id twice"] = (() => Form(("id", "0"), ("id", "1"), ("data", Levels.Valid())), HttpStatusCode.BadRequest, "the form has the field \"id\" 2 times"),
        ["data twice"] = (() => Form(("id", "0"), ("data", Levels.Valid()), ("data", Levels.Valid(21))), HttpStatusCode.BadRequest, "the form has the field \"data\" 2 times"),
        ["data not JSON"] = (() => Save("0", "{not json"), HttpStatusCode.BadRequest, "data: invalid JSON"),
        ["data cut short"] = (() => Save("0", Levels.Valid()[..200]), HttpStatusCode.BadRequest, "data: invalid JSON"),
        ["data empty"] = (() => Save("0", ""), HttpStatusCode.BadRequest, "data: "),
        ["data null"] = (() => Save("0", "null"), HttpStatusCode.BadRequest, "data: "),
        ["data a JSON array"] = (() => Save("0", "[1, 2]"), HttpStatusCode.BadRequest, "data: "),
        ["data nested deeper than a reader allows"] = (() => Save("0", new string('[', 5000) + new string(']', 5000)), HttpStatusCode.BadRequest, "data: "),
        ["level the validator refuses"] = (() => Save("0", """{"cells":[2]}"""), HttpStatusCode.BadRequest, "data: 'cells' has 1 entries, a level needs 81"),
        ["powers list too short"] = (() => Save("0", Levels.PowersTooShort), HttpStatusCode.BadRequest, "data: cell (0, 0): 'powers' has 0 entries"),
        ["update with a level the validator refuses"] = (() => Save("1", Levels.PowersTooShort), HttpStatusCode.BadRequest, "'powers' has 0 entries"),
        ["body JSON instead of a form"] = (() => Raw("application/json", Levels.Valid()), HttpStatusCode.BadRequest, "the body must be a URL-encoded form"),
        ["body without a type"] = (() => new HttpRequestMessage(HttpMethod.Post, SavePath) { Content = new ByteArrayContent("id=0"u8.ToArray()) }, HttpStatusCode.BadRequest, "the body must be a URL-encoded form"),
        ["body over the limit"] = (() => Save("0", Levels.Valid() + new string(' ', 300_000)), HttpStatusCode.RequestEntityTooLarge, "the body is larger than 262144 bytes"),
        ["body over the limit without a length"] = (() => Streamed(300_000), HttpStatusCode.RequestEntityTooLarge, "the body is larger than 262144 bytes"),
        ["many fields"] = (() => Form(Enumerable.Range(0, 40).Select(i => ($"f{i}", "x")).Append(("id", "0")).Append(("data", Levels.Valid())).ToArray()), HttpStatusCode.BadRequest, "the form cannot be read"),
    };

    /// <summary>
    /// Only the names go to the test runner, which can then list each case under a readable name;
    /// the functions in the table could not be serialised for it.
    /// </summary>
    public static TheoryData<string> SaveCases => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(SaveCases))]
    public async Task A_bad_save_is_refused_and_stores_nothing(string name)
    {
        // The method gets a name alone and fetches the row here; the request is not built until it
        // is sent.
        var (request, status, reason) = Cases[name];
        await using var server = await InProcessServer.StartAsync();
        // The first save gets id 1. It gives the bad request something to damage, and it is the
        // level that the "update" case aims at.
        await server.SaveAsync("0", Levels.Valid());
        var list = await server.ListAsync();

        // With the clock a day on, a write that should not have happened would carry a new
        // modification time and show up in the list, even if it stored identical data.
        server.clock.now = server.clock.now.AddDays(1);
        var reply = await server.client.SendAsync(request());

        await AssertRefused(reply, status, reason);
        Assert.Equal(list, await server.ListAsync());
        // The list alone would not show changed contents, so the stored level is also read back
        // and compared as text.
        Assert.Equal(Levels.Valid(), await server.client.GetStringAsync("/games/match3/data/1.json"));
    }

    /// <summary>
    /// These names come close to the valid "1.json": a sign, a leading zero, a missing, upper-case
    /// or extra extension, an escaped slash or space, a subfolder, and a number too large for 32
    /// bits. An escaped slash (%2F) stays inside one path segment, so it reaches the server
    /// differently from the plain slash in "x/1.json".
    /// </summary>
    [Theory]
    [InlineData("abc.json")]
    [InlineData("-1.json")]
    [InlineData("01.json")]
    [InlineData("1")]
    [InlineData("1.JSON")]
    [InlineData("1.json.bak")]
    [InlineData("..%2F1.json")]
    [InlineData("%2E%2E%2F1.json")]
    [InlineData("1%20.json")]
    [InlineData("x/1.json")]
    [InlineData("99999999999.json")]
    public async Task A_download_by_anything_but_an_integer_id_is_refused(string file)
    {
        await using var server = await InProcessServer.StartAsync();
        // Level 1 has to exist: a lenient reader that took "01.json" or "1.JSON" for 1 would then
        // answer with the level, and the test would notice.
        await server.SaveAsync("0", Levels.Valid());

        var reply = await server.client.GetAsync("/games/match3/data/" + file);
        await AssertRefused(reply, HttpStatusCode.BadRequest, "a non-negative integer");
    }

    /// <summary>
    /// Checks the shape of a refusal as well as its status. TrimEnd removes the closing newline
    /// before the search for others, so "reason\n" passes and "reason\nmore\n" fails. Only the
    /// media type is compared, so a charset beside it does not matter.
    /// </summary>
    private static async Task AssertRefused(HttpResponseMessage reply, HttpStatusCode status, string reason)
    {
        var body = await reply.Content.ReadAsStringAsync();
        Assert.Equal(status, reply.StatusCode);
        Assert.Equal("text/plain", reply.Content.Headers.ContentType?.MediaType);
        Assert.Contains(reason, body);
        Assert.EndsWith("\n", body);
        Assert.DoesNotContain('\n', body.TrimEnd('\n'));
    }

    /// <summary>A stream that will not tell its length.</summary>
    private sealed class UnsizedStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent works out a length only from a seekable stream. Answering false leaves the
        /// request without a Content-Length, although the MemoryStream beneath knows its size.
        /// </summary>
        public override bool CanSeek => false;
    }
}
