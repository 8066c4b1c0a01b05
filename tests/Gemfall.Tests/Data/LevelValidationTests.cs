using Gemfall.Data;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Data;

public sealed class LevelValidationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), $"gemfall-validate-{Guid.NewGuid():N}");

    public LevelValidationTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string File(string name, string text)
    {
        var path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Each_file_gets_one_line_and_any_fault_fails_the_run()
    {
        var good = File("good.json", JsonRecord.ToJson(LevelFixture.Full()));
        var bad = File("bad.json", "{\"cells\": null}");
        var missing = Path.Combine(dir, "missing.json");
        var output = new StringWriter();

        var code = LevelValidation.Run(new[] { good, bad, missing }, output);

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        Assert.Equal(3, lines.Length);
        Assert.Equal($"{good}: OK", lines[0]);
        Assert.Equal($"{bad}: 'cells' is null, it must be a list (an empty one is [])", lines[1]);
        Assert.StartsWith($"{missing}: cannot be read", lines[2]);
    }

    [Fact]
    public void Only_valid_files_pass()
    {
        var output = new StringWriter();
        Assert.Equal(0, LevelValidation.Run(new[] { File("a.json", JsonRecord.ToJson(LevelFixture.Full())) }, output));
    }

    [Fact]
    public void Without_files_it_checks_the_levels_the_settings_list()
    {
        var root = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        System.IO.File.WriteAllText(Path.Combine(root, "settings.json"), "{\"levels\": [\"one.json\", \"two.json\"]}");
        System.IO.File.WriteAllText(Path.Combine(root, "levels", "one.json"), JsonRecord.ToJson(LevelFixture.Full()));
        var before = Content.Root;
        Content.Root = root;
        try
        {
            var output = new StringWriter();
            var code = LevelValidation.Run(Array.Empty<string>(), output);
            var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(1, code);
            Assert.Equal($"{Path.Combine(root, "levels", "one.json")}: OK", lines[0]);
            Assert.StartsWith($"{Path.Combine(root, "levels", "two.json")}: cannot be read", lines[1]);

            System.IO.File.WriteAllText(Path.Combine(root, "settings.json"), "{\"levels\": [");
            output = new StringWriter();
            Assert.Equal(1, LevelValidation.Run(Array.Empty<string>(), output));
            Assert.StartsWith($"{Path.Combine(root, "settings.json")}: invalid JSON", output.ToString());
        }
        finally { Content.Root = before; }
    }
}
