/*
 * Takes the server from its arguments to shutdown in stages, each of which can end the run with an
 * exit code. RunAsync parses the line, lets Options check the values and load the certificate,
 * opens the store, imports levels if asked, and only then starts the app and waits. Options and
 * its helpers report a bad value by throwing UsageError, which RunAsync turns into a line on the
 * error writer. Because options are checked first, a wrong one ends the run before the store is
 * opened.
 */
using System.CommandLine;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace Gemfall.LevelServer;

/// <summary>
/// The command line of the level server. Everything a user can get wrong is one line on stderr and
/// exit code 2; the store is opened, and levels imported, before the server listens.
/// </summary>
public static partial class ServerCli
{
    /// <summary>
    /// Also returned when the store, the import or listening fails, so it does not point to a
    /// mistyped option alone.
    /// </summary>
    public const int ExitUsage = 2;
    public const string CertPasswordVariable = "LEVELSERVER_CERT_PASSWORD";

    /// <summary>
    /// Null writers fall back to the console. The stop token covers both the start of the app and
    /// the wait for its shutdown.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? error = null, CancellationToken stop = default)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var db = new Option<string?>("--db") { Description = $"The SQLite file the levels are kept in (default: {ServerOptions.DefaultDbPath()}).", HelpName = "FILE" };
        var urls = new Option<string?>("--urls")
        {
            Description = $"Addresses to listen on, separated by ';' (default: {ServerOptions.DefaultHttpUrl}, or {ServerOptions.DefaultHttpsUrl} with --cert). Port 0 picks a free port.",
            HelpName = "URLS",
        };
        // With ZeroOrOne, a bare --import is valid and has a null value, which later selects the
        // shipped levels.
        var import = new Option<string?>("--import")
        {
            Description = "Before serving, load the level files (*.json) of this folder (default: the shipped levels) and say which were taken and which refused.",
            HelpName = "DIR",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var cert = new Option<string?>("--cert")
        {
            Description = $"Serve HTTPS with this certificate: a PKCS#12 file (password in ${CertPasswordVariable}) or a PEM file with --cert-key.",
            HelpName = "FILE",
        };
        var certKey = new Option<string?>("--cert-key") { Description = "The PEM private key of a PEM --cert.", HelpName = "FILE" };
        var maxBody = new Option<long?>("--max-body") { Description = $"Largest request body in bytes (default {ServerOptions.DefaultMaxBodyBytes}).", HelpName = "BYTES" };
        var root = new RootCommand("Gemfall level server: keeps the level editor's levels in one SQLite file.") { db, urls, import, cert, certKey, maxBody };

        var parsed = root.Parse(args);
        // Only the first parse error is printed, which keeps the answer to one line.
        if (parsed.Errors.Count > 0)
        {
            error.WriteLine($"levelserver: {parsed.Errors[0].Message} (see --help)");
            return ExitUsage;
        }
        // The root has no action of its own: one here is --help or --version, which answer and stop.
        if (parsed.Action != null) return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });

        ServerOptions options;
        try
        {
            options = Options(parsed.GetValue(urls), parsed.GetValue(cert), parsed.GetValue(certKey), parsed.GetValue(maxBody), error);
        }
        catch (UsageError e)
        {
            error.WriteLine($"levelserver: {e.Message}");
            return ExitUsage;
        }

        // Declared before the app and therefore disposed after it, so the store stays open while
        // the app shuts down. OpenStore has already printed the reason when it returns null.
        using var store = OpenStore(parsed.GetValue(db) ?? ServerOptions.DefaultDbPath(), error);
        if (store == null) return ExitUsage;
        output.WriteLine($"levelserver: store {store.path} ({store.Count()} levels)");

        // Asks for the option's result, not its value: the value is null both when --import is
        // absent and when it stands without a folder.
        if (parsed.GetResult(import) != null)
        {
            var dir = parsed.GetValue(import) ?? LevelImport.ShippedLevels;
            if (!Directory.Exists(dir))
            {
                error.WriteLine($"levelserver: --import: {dir} is not a folder");
                return ExitUsage;
            }
            try
            {
                // The import gets the same size limit as request bodies, so --max-body affects
                // both.
                Report(await LevelImport.RunAsync(store, dir, options.maxBodyBytes), dir, output);
            }
            catch (StoreException e)
            {
                error.WriteLine($"levelserver: {e.Message}");
                return ExitUsage;
            }
        }

        await using var app = LevelServerApp.Create(options, store);
        try
        {
            await app.StartAsync(stop);
        }
        catch (IOException e)
        {
            // A port already in use arrives here as an IOException, and OneLine keeps its message
            // to a single line.
            error.WriteLine($"levelserver: cannot listen: {LevelEndpoints.OneLine(e.Message)}");
            return ExitUsage;
        }
        // Read after the start because port 0 gets its real number only when the server binds.
        foreach (var address in LevelServerApp.Addresses(app)) output.WriteLine($"levelserver: listening on {address}");
        // A redirected writer may hold text back; without the flush, a script waiting for the
        // address might not see it while the server runs.
        output.Flush();
        await app.WaitForShutdownAsync(stop);
        return 0;
    }

    private static LevelStore? OpenStore(string path, TextWriter error)
    {
        try
        {
            return LevelStore.Open(path);
        }
        catch (StoreException e)
        {
            error.WriteLine($"levelserver: {e.Message}");
            return null;
        }
    }

    private static void Report(LevelImport.Result r, string dir, TextWriter output)
    {
        // Ids come from the first and last entries: none taken adds nothing, a single id 7 gives "
        // as level 7", and ids 7, 8 and 9 give " as levels 7 to 9". The empty case must be tested
        // first, since indexing an empty list throws.
        var taken = r.took.Count == 0 ? "" : r.took.Count == 1 ? $" as level {r.took[0].id}" : $" as levels {r.took[0].id} to {r.took[^1].id}";
        output.WriteLine($"levelserver: import from {dir}: took {r.took.Count}{taken}, {r.alreadyStored.Count} already stored, refused {r.refused.Count}");
        foreach (var (file, id) in r.alreadyStored) output.WriteLine($"levelserver: import: {file} is already stored as level {id}");
        foreach (var reason in r.refused) output.WriteLine($"levelserver: import: refused {reason}");
    }

    /// <summary>
    /// A null argument means the option was not given. The certificate is loaded before the
    /// addresses are looked at, because both the default address and the https check depend on it.
    /// </summary>
    internal static ServerOptions Options(string? urls, string? certPath, string? keyPath, long? maxBody, TextWriter error)
    {
        var options = new ServerOptions();
        if (maxBody is { } max)
        {
            // Both ends are allowed: 1024 and 67108864 (64 * 1024 * 1024) pass, 1023 does not. The
            // message repeats the numbers, so change them together.
            if (max < 1024 || max > 64L * 1024 * 1024) throw new UsageError("--max-body must be 1024 to 67108864 bytes");
            options.maxBodyBytes = max;
        }
        if (keyPath != null && certPath == null) throw new UsageError("--cert-key needs --cert");
        if (certPath != null) options.certificate = LoadCertificate(certPath, keyPath);

        // Only a missing --urls gets the default. A text such as " ; " splits into no entries and
        // is refused below, while "a; ;b" gives two.
        var list = urls == null
            ? [options.certificate != null ? ServerOptions.DefaultHttpsUrl : ServerOptions.DefaultHttpUrl]
            : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (list.Length == 0) throw new UsageError("--urls gives no address");
        foreach (var url in list)
        {
            var m = UrlPattern().Match(url);
            if (!m.Success) throw new UsageError($"--urls: '{url}' is not an address such as http://127.0.0.1:5080");
            var https = m.Groups["scheme"].Value.Equals("https", StringComparison.OrdinalIgnoreCase);
            if (https && options.certificate == null) throw new UsageError($"--urls: {url} needs a certificate (--cert)");
            // A public address is allowed and only warned about. The wildcards * and + get the
            // warning too, as they are neither localhost nor a loopback IP.
            if (!IsLoopback(m.Groups["host"].Value))
                error.WriteLine($"levelserver: warning: {url} can be reached from other machines");
        }
        // Refuses a certificate that no address would use, so the user does not take a plain http
        // server for an encrypted one. The default list passes, being https whenever a certificate
        // is loaded.
        if (options.certificate != null && !list.Any(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase)))
            throw new UsageError("--cert is given but no https address in --urls");
        options.urls = list;
        return options;
    }

    /// <summary>
    /// Turns the load failures expected from a bad path, password or format into a UsageError;
    /// other exceptions pass through.
    /// </summary>
    private static X509Certificate2 LoadCertificate(string certPath, string? keyPath)
    {
        X509Certificate2 cert;
        try
        {
            // The key path alone decides the format: with it both files are read as PEM, without
            // it the file is read as PKCS#12. The password is null when the variable is not set.
            if (keyPath != null) cert = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            else cert = X509CertificateLoader.LoadPkcs12FromFile(certPath, Environment.GetEnvironmentVariable(CertPasswordVariable));
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new UsageError($"--cert: {certPath} cannot be loaded ({LevelEndpoints.OneLine(e.Message)})");
        }
        // A certificate can load without its key, but a TLS server cannot prove its identity
        // without one, so this is caught before listening.
        if (!cert.HasPrivateKey) throw new UsageError($"--cert: {certPath} has no private key (give a PKCS#12 file, or the key with --cert-key)");
        return cert;
    }

    /// <summary>
    /// Names other than localhost are not resolved and count as reachable from outside, even if
    /// they point to this machine.
    /// </summary>
    private static bool IsLoopback(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        // UrlPattern keeps the brackets of an IPv6 host, so "[::1]" is trimmed to "::1" before
        // parsing. The whole 127.x.x.x range counts as loopback.
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    [GeneratedRegex(@"^(?<scheme>https?)://(?<host>\[[0-9A-Fa-f:.]+\]|[A-Za-z0-9.\-]+|\*|\+)(:(?<port>[0-9]{1,5}))?/?$", RegexOptions.IgnoreCase)]
    private static partial Regex UrlPattern();

    /// <summary>
    /// The message is printed after "levelserver: ", so it should be one line that names the option
    /// at fault.
    /// </summary>
    private sealed class UsageError(string message) : Exception(message);
}
