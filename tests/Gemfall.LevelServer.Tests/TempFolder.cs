/*
 * Creates a uniquely named folder for one test and deletes it on dispose, where a file still in
 * use or locked must not fail the test.
 */
namespace Gemfall.LevelServer.Tests;

/// <summary>A scratch folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string path { get; } = Directory.CreateTempSubdirectory("levelserver-test-").FullName;

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
