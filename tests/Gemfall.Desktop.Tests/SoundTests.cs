using System.Text;

namespace Gemfall.Desktop.Tests;

/// <summary>The sounds as the user meets them: exported by the command, and played (or not) by the window.</summary>
public class SoundTests
{
    [Fact]
    public void SoundsExportWritesEveryClipAsAWavFileAndListsIt()
    {
        using var tmp = new TempFolder();
        var folder = tmp.File("out");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "SFX_Box.wav"), "old");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");

        var r = GemfallProcess.Run(["sounds", "--export", folder], withDisplay: false);

        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("", r.stderr);
        var wavs = Directory.GetFiles(folder, "*.wav");
        Assert.Equal(53, wavs.Length);
        foreach (var f in wavs)
        {
            var head = File.ReadAllBytes(f).AsSpan(0, 12);
            Assert.Equal("RIFF", Encoding.ASCII.GetString(head[..4]));
            Assert.Equal("WAVE", Encoding.ASCII.GetString(head[8..12]));
            Assert.Contains(Path.GetFileName(f), r.stdout);
        }
        Assert.Contains("SFX_Match3.wav", r.stdout);
        Assert.Contains("53 files written", r.stdout);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder, "notes.txt")));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void SoundsExportOntoAFileSaysSoInOneLineAndKeepsTheFile()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("taken");
        File.WriteAllText(file, "keep me");

        var r = GemfallProcess.Run(["sounds", "--export", file], withDisplay: false);

        Assert.Equal(2, r.exitCode);
        var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("gemfall: the sounds cannot be written to", line);
        Assert.Equal("keep me", File.ReadAllText(file));
    }

    /// <summary>
    /// Without a sound device (this machine's own state, or none at all) the game plays on silently with
    /// one line; with a device, here the sound library's null device, effects and music play.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWindowPlaysWithOrWithoutASoundDevice(bool nullDevice)
    {
        using var tmp = new TempFolder();
        var env = new Dictionary<string, string>();
        if (nullDevice)
        {
            File.WriteAllText(tmp.File(".asoundrc"), "pcm.!default { type null }\n");
            env["HOME"] = tmp.path;
        }
        var r = GemfallProcess.Run(["--level", "1", "--seed", "1", "--autoplay", "--frames", "240", "--stats", "--data-dir", tmp.File("data")], withDisplay: true, environment: env);
        // The music is made on a background thread in a few seconds; on a machine busy with other windows that
        // can outlast eight seconds of play, which says nothing about the device, so such a run gets longer.
        if (r.stdout.Contains("synthesis still running"))
            r = GemfallProcess.Run(["--level", "1", "--seed", "1", "--autoplay", "--frames", "900", "--stats", "--data-dir", tmp.File("data2")], withDisplay: true, timeout: TimeSpan.FromMinutes(2), environment: env);

        Assert.True(r.exitCode == 0, $"exit code {r.exitCode}: {r.stderr}");
        Assert.DoesNotContain("ALSA", r.stderr);
        var audio = r.stdout.Split('\n').Single(l => l.StartsWith("audio: "));
        if (audio.StartsWith("audio: device not found"))
        {
            Assert.False(nullDevice, "the null device was not opened: " + audio);
            Assert.Single(r.stderr.Split('\n'), l => l.Contains("sound"));
            Assert.Contains("gemfall: no sound device found; the game runs without sound", r.stderr);
        }
        else
        {
            Assert.DoesNotContain("sound", r.stderr);
            Assert.Matches(@"49 sounds synthesized in \d+ ms and 4 tracks by \d+ ms", audio);
            var played = System.Text.RegularExpressions.Regex.Match(audio, @"(\d+) effects and (\d+) tracks played");
            Assert.True(played.Success, audio);
            Assert.True(int.Parse(played.Groups[1].Value) > 0, audio);
            Assert.Equal("1", played.Groups[2].Value);
        }
    }
}
