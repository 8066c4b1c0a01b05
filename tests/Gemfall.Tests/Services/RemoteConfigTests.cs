/*
 * Sends remote configurations through the scripted native library and checks what the bridge's
 * readers, the level loader and the game settings make of them. A message takes effect on the next
 * frame, so Deliver sends and then steps. Only the first configuration counts, so a test gets a
 * single useful delivery and must set its starting values beforehand.
 */
using Gemfall.Data;
using Gemfall.Runtime;
using Gemfall.Services;
using Xunit;

namespace Gemfall.Tests.Services;

public class RemoteConfigTests : BridgeTest
{
    private void Deliver(string json)
    {
        native.SendRemoteConfig(json);
        host.Step();
    }

    [Fact]
    public void The_configuration_is_ready_from_the_frame_after_its_message_and_only_the_first_counts()
    {
        Assert.False(QuillmarManager.IsRemoteConfigReady());
        native.SendRemoteConfig("""{"tuto":"B"}""");
        Assert.False(QuillmarManager.IsRemoteConfigReady());
        host.Step();
        Assert.True(QuillmarManager.IsRemoteConfigReady());
        // The second message is dropped as a whole, not merged: even a key the first one lacked
        // stays absent.
        Deliver("""{"tuto":"C","tmt_top_score":"900"}""");
        Assert.Equal("B", QuillmarManager.GetRemoteConfig("tuto"));
        Assert.Equal("", QuillmarManager.GetRemoteConfig("tmt_top_score"));
    }

    [Theory]
    [InlineData("tuto", "B")]
    [InlineData("count", "12")]
    [InlineData("ratio", "1.50")]
    [InlineData("flag", "true")]
    [InlineData("list", "[1,2]")]
    [InlineData("missing", "")]
    public void Values_are_kept_as_text(string key, string expected)
    {
        // Numbers and lists keep their JSON spelling, so 1.50 does not become 1.5. A missing key
        // reads as empty text.
        Deliver("""{"tuto":"B","count":12,"ratio":1.50,"flag":true,"list":[1,2]}""");
        Assert.Equal(expected, QuillmarManager.GetRemoteConfig(key));
    }

    [Theory]
    [InlineData("""{"tuto":"B","bad":"\ud800","count":12}""", "\"bad\"")]
    [InlineData("""{"tuto":"B","\udfff":"x","count":12}""", "key number 2")]
    public void A_value_that_is_not_valid_text_is_skipped_with_one_warning(string json, string named)
    {
        // Both escapes are lone halves of a surrogate pair, which are not valid text. A bad value
        // is reported by its key; a bad key cannot be quoted, so its position counted from one is
        // given. The entries on either side must survive.
        Deliver(json);

        Assert.True(QuillmarManager.IsRemoteConfigReady());
        Assert.Equal("B", QuillmarManager.GetRemoteConfig("tuto"));
        Assert.Equal("12", QuillmarManager.GetRemoteConfig("count"));
        var warning = Assert.Single(GameLog.Recent, GameLog.IsWarning);
        Assert.Contains(named, warning);
        host.Step(30);
    }

    [Theory]
    [InlineData(12, 25)]   // the first entry of a level wins over 12:40
    [InlineData(13, 30)]
    [InlineData(5, 0)]     // 5:6:7 has three parts
    [InlineData(9, 0)]     // no colon
    [InlineData(14, 20)]   // spaces around the numbers
    [InlineData(15, 0)]    // moves that do not read as a number
    [InlineData(16, 8)]    // entries after a bad one still count
    public void Level_moves_are_read_from_their_pieces(int level, int moves)
    {
        // Entries are divided by slashes and each must be a level and its moves around one colon.
        // Zero is the answer when a level has no usable entry.
        Deliver("""{"level_moves":"12:25/13:30/12:40/5:6:7/9/ 14 : 20/15:abc/16:8"}""");
        Assert.Equal(moves, QuillmarManager.GetRemoteConfigMoves(level));
    }

    [Fact]
    public void Remote_moves_replace_a_level_s_moves_when_it_is_loaded_for_play()
    {
        // Read before the delivery and compared with 44, so that the override cannot pass by
        // coincidence.
        var shipped = SaveManager.LoadLevelForPlay(2).moves;
        Deliver("""{"level_moves":"2:44"}""");
        Assert.NotEqual(44, shipped);
        Assert.Equal(44, SaveManager.LoadLevelForPlay(2).moves);
    }

    [Theory]
    [InlineData("tmt_minutes", "90", 90, 5, 15)]
    [InlineData("tmt_minutes", "0", 2880, 5, 15)]
    [InlineData("tmt_minutes", "abc", 2880, 5, 15)]
    [InlineData("tmt_min_lvl", "7", 2880, 7, 15)]
    [InlineData("tmt_min_lvl", "-2", 2880, 5, 15)]
    [InlineData("hat_trick", "0", 2880, 5, 0)]
    [InlineData("hat_trick", "-3", 2880, 5, -3)]
    [InlineData("hat_trick", "x", 2880, 5, 15)]
    public void Tuning_values_are_overridden_only_by_usable_numbers(string key, string value, int minutes, int minLevel, int hatTrick)
    {
        // Fixed starting values make a rejected number visible as an unchanged field. Minutes
        // reject 0 and the minimum level rejects -2, while the hat trick level takes any whole
        // number, including 0 and -3.
        var s = StaticData.gameSettings!;
        (s.tournamentMinutes, s.tournamentMinLevel, s.hatTrickMinLevel) = (2880, 5, 15);
        // With two dollar signs only doubled braces are filled in, so the first row sends
        // {"tmt_minutes":"90"}.
        Deliver($$"""{"{{key}}":"{{value}}"}""");
        Assert.Equal((minutes, minLevel, hatTrick), (s.tournamentMinutes, s.tournamentMinLevel, s.hatTrickMinLevel));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_configuration_that_is_not_a_json_object_arrives_empty_with_one_log_line(string text)
    {
        Deliver(text);
        // Unusable text still counts as an arrived configuration: it is ready, with no entries.
        Assert.True(QuillmarManager.IsRemoteConfigReady());
        Assert.Empty(Analytics.instance!.remoteConfigDictionnary);
        Assert.Single(GameLog.Recent, m => m.Contains("remote configuration"));
    }
}
