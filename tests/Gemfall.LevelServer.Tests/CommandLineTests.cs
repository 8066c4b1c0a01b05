/*
 * Gives the level server's command line bad or unusual arguments and checks its exit code,
 * messages and resulting options. Most cases run ServerCli in the test's own process with string
 * writers in place of the console; one starts the real program, to show that the code and the
 * message get out of the process too. The last test stops at the parsed options, so no server has
 * to listen.
 */
using System.Net;
using System.Net.Sockets;

namespace Gemfall.LevelServer.Tests;

/// <summary>What a user can get wrong on the command line is one line and exit code 2, and touches no file.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// {dir} and {busy} stand for the temporary folder and an occupied port, known only once the
    /// test runs. Arguments are separated by single spaces, so no argument may contain one.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--urls https://127.0.0.1:0", "https://127.0.0.1:0 needs a certificate (--cert)")]
    [InlineData("--urls ftp://127.0.0.1:21", "'ftp://127.0.0.1:21' is not an address")]
    [InlineData("--urls ;", "--urls gives no address")]
    [InlineData("--max-body 5", "--max-body must be 1024 to 67108864 bytes")]
    [InlineData("--max-body lots", "lots")]
    [InlineData("--import {dir}/missing", "is not a folder")]
    [InlineData("--db {dir}/notes.db", "not an SQLite file (it is left as it is)")]
    [InlineData("--db {dir}", "the file cannot be opened")]
    [InlineData("--cert {dir}/missing.pfx", "cannot be loaded")]
    [InlineData("--cert {dir}/notes.db", "cannot be loaded")]
    [InlineData("--cert-key {dir}/key.pem", "--cert-key needs --cert")]
    [InlineData("--urls http://127.0.0.1:{busy}", "cannot listen")]
    public async Task A_bad_argument_is_one_line_and_exit_code_2(string args, string reason)
    {
        using var folder = new TempFolder();
        var notes = folder.File("notes.db");
        // A text file under a database's name serves as a wrong store and as a wrong certificate.
        // The last assertion reads it back to prove that it was not overwritten.
        File.WriteAllText(notes, "A designer's notes, which no server may take for its store.");
        // Port 0 lets the system pick a free port. The listener holds it until the test ends, so
        // the {busy} case finds it taken.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var argv = args.Replace("{dir}", folder.path).Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString()).Split(' ');
        // Cases that are not about the store get one inside the temporary folder, which is deleted
        // with it.
        if (!argv.Contains("--db")) argv = [.. argv, "--db", folder.File("levels.db")];

        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ServerCli.RunAsync(argv, output, error);

        Assert.Equal(ServerCli.ExitUsage, code);
        // Single fails on a second line, so usage help or a stack trace after the message would be
        // caught.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("levelserver: ", line);
        Assert.Contains(reason, line);
        Assert.Equal("A designer's notes, which no server may take for its store.", File.ReadAllText(notes));
    }

    [Fact]
    public void A_bad_argument_from_the_real_program_is_one_line_on_stderr()
    {
        var (code, stdout, stderr) = ServerProcess.Run(["--urls", "https://127.0.0.1:0"]);
        // The number is written out here, while the in-process test uses ServerCli.ExitUsage;
        // changing the constant's value would fail this test.
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal("levelserver: --urls: https://127.0.0.1:0 needs a certificate (--cert)", stderr.TrimEnd());
    }

    /// <summary>
    /// Null means that no --urls was given. Addresses are separated by semicolons, and an empty
    /// warning means that nothing at all may be written.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1:5080", "")]
    [InlineData("http://localhost:6000;http://[::1]:6001", "http://localhost:6000 http://[::1]:6001", "")]
    [InlineData("http://0.0.0.0:6000", "http://0.0.0.0:6000", "levelserver: warning: http://0.0.0.0:6000 can be reached from other machines")]
    [InlineData("http://*:6000", "http://*:6000", "levelserver: warning: http://*:6000 can be reached from other machines")]
    public void It_listens_on_loopback_unless_told_otherwise_and_warns_when_told(string? urls, string expected, string warning)
    {
        var error = new StringWriter();
        var options = ServerCli.Options(urls, null, null, null, error);
        Assert.Equal(expected, string.Join(' ', options.urls));
        Assert.Equal(warning, error.ToString().TrimEnd());
    }
}
