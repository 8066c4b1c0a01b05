using System.Globalization;
using System.Text;
using Gemfall.Data;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;

namespace Gemfall.LevelServer;

/// <summary>
/// The editor's three requests. Ids are integers and never become paths; a level is stored only
/// after the game's own validator has accepted it, and only then is the reply sent.
/// </summary>
internal static class LevelEndpoints
{
    public const string ListPath = "/games/match3/get_list.php";
    public const string DataPrefix = "/games/match3/data/";
    public const string SavePath = "/games/match3/save_level.php";

    public static void Map(WebApplication app)
    {
        app.MapGet(ListPath, (LevelStore store) => TypedResults.Json(store.List(), ReplyJson.Default.ServerList));
        // Every path under data/ comes here, so that a path-like name is refused rather than routed.
        app.MapGet(DataPrefix + "{**file}", (string? file, LevelStore store) =>
        {
            var id = LevelIdOfFile(file);
            var data = store.Get(id) ?? throw new Refusal(StatusCodes.Status404NotFound, $"level {id} is not stored");
            return Results.Text(data, "application/json; charset=utf-8");
        });
        app.MapPost(SavePath, SaveAsync);
        // Any path, also one that looks like a file name (the default fallback leaves those out).
        app.MapFallback("{**path}", (HttpContext context) =>
        {
            var path = context.Request.Path.Value ?? "";
            var method = path == SavePath ? "POST" : path == ListPath || path.StartsWith(DataPrefix, StringComparison.Ordinal) ? "GET" : null;
            if (method != null)
                throw new Refusal(StatusCodes.Status405MethodNotAllowed, $"{path} is asked for with {method}", method);
            throw new Refusal(StatusCodes.Status404NotFound, $"no such path; the level server answers {ListPath}, {DataPrefix}<id>.json and {SavePath}");
        });
    }

    private static async Task<IResult> SaveAsync(HttpContext context, LevelStore store, ServerOptions options)
    {
        var form = await ReadFormAsync(context, options.maxBodyBytes);
        var id = ParseId(Single(form, "id"), "id");
        var data = Single(form, "data");
        CheckLevel(data);
        if (id == 0) id = await store.AddAsync(data, context.RequestAborted);
        else if (!await store.UpdateAsync(id, data, context.RequestAborted))
            throw new Refusal(StatusCodes.Status404NotFound, $"level {id} is not stored; save it with id 0 to store it as a new level");
        return TypedResults.Json(new NewLevelId { id = id }, ReplyJson.Default.NewLevelId);
    }

    /// <summary>The form of a save, read with its size bounded whatever the server in front enforces.</summary>
    private static async Task<Dictionary<string, StringValues>> ReadFormAsync(HttpContext context, long maxBytes)
    {
        var request = context.Request;
        if (!IsUrlEncodedForm(request.ContentType))
            throw new Refusal(StatusCodes.Status400BadRequest, "the body must be a URL-encoded form (application/x-www-form-urlencoded) with the fields id and data");
        if (request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = maxBytes;

        var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
            {
                if (body.Length + n > maxBytes) throw TooLarge(maxBytes);
                body.Write(buffer, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge(maxBytes);
        }
        body.Position = 0;
        using var reader = new FormReader(body, Encoding.UTF8)
        {
            // The form has two fields; a few more are tolerated and ignored.
            ValueCountLimit = 16,
            KeyLengthLimit = 64,
            ValueLengthLimit = (int)Math.Min(maxBytes, int.MaxValue),
        };
        try
        {
            return await reader.ReadFormAsync(context.RequestAborted);
        }
        catch (InvalidDataException e)
        {
            throw new Refusal(StatusCodes.Status400BadRequest, $"the form cannot be read: {OneLine(e.Message)}");
        }
    }

    private static bool IsUrlEncodedForm(string? contentType) =>
        contentType != null
        && contentType.Split(';', 2)[0].Trim().Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    private static Refusal TooLarge(long maxBytes) =>
        new(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes");

    private static string Single(Dictionary<string, StringValues> form, string field)
    {
        if (!form.TryGetValue(field, out var values) || values.Count == 0)
            throw new Refusal(StatusCodes.Status400BadRequest, $"the form has no field \"{field}\"");
        if (values.Count > 1)
            throw new Refusal(StatusCodes.Status400BadRequest, $"the form has the field \"{field}\" {values.Count} times");
        return values[0] ?? "";
    }

    /// <summary>The id of "N.json", N in decimal without leading zeros.</summary>
    internal static int LevelIdOfFile(string? file)
    {
        if (file == null || !file.EndsWith(".json", StringComparison.Ordinal))
            throw new Refusal(StatusCodes.Status400BadRequest, "a level is asked for as data/<id>.json, the id a non-negative integer");
        return ParseId(file[..^".json".Length], "the level id");
    }

    /// <summary>A non-negative 32-bit integer in plain decimal: digits only, no sign, no leading zeros, no spaces.</summary>
    internal static int ParseId(string text, string what)
    {
        var plain = text.Length is > 0 and <= 10 && text.All(char.IsAsciiDigit) && (text == "0" || text[0] != '0');
        if (!plain || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            throw new Refusal(StatusCodes.Status400BadRequest, $"{what} must be a non-negative integer in decimal, such as 0 or 7");
        return id;
    }

    /// <summary>The game's own validator decides; whatever it throws is a refusal, never a failure of the server.</summary>
    private static void CheckLevel(string data)
    {
        try
        {
            LevelFile.Parse(data, "data");
        }
        catch (LevelFormatException e)
        {
            throw new Refusal(StatusCodes.Status400BadRequest, OneLine(e.Message));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new Refusal(StatusCodes.Status400BadRequest, $"data: the level cannot be checked ({OneLine(e.Message)})");
        }
    }

    internal static string OneLine(string text)
    {
        var line = string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return line.Length <= 500 ? line : line[..500] + "...";
    }
}
