/*
 * Checks the reading of a single level file: defaults, round trips, and the one-line error given
 * for each kind of fault. Faults holds whole texts that are not level records, while Breaks holds
 * short edits that are applied to the valid level from LevelFixture. Both end in AssertFault,
 * which parses the text and checks the message. The per-cell lists have one entry for each Free
 * cell and not for each of the 81 cells, which is why many cases change several lists together.
 */
using System.Text.Json.Nodes;
using Gemfall.Data;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Data;

public class LevelFileTests
{
    /// <summary>
    /// Builds all 81 cells with the first ones Free (2) and the rest closed (0). Cells are listed
    /// column by column, so Cells(3) frees (0, 0), (0, 1) and (0, 2).
    /// </summary>
    private static string Cells(int free) => "[" + string.Join(",", Enumerable.Range(0, 81).Select(i => i < free ? 2 : 0)) + "]";
    private static string Zeros(int n) => "[" + string.Join(",", Enumerable.Repeat(0, n)) + "]";

    [Fact]
    public void A_level_with_only_cells_and_the_per_cell_lists_gets_the_defaults()
    {
        // Three Free cells, hence three entries in each per-cell list; moves, colours, stars and
        // objectives are left out to get their defaults.
        var text = $$"""
            {"id": 7, "cells": {{Cells(3)}}, "grounds": [0,0,0], "items": [0,0,0], "covers": [0,0,0],
             "paths": [0,0,0], "topSeparators": [0,0,0], "leftSeparators": [0,0,0]}
            """;

        var level = LevelFile.Parse(text, "min.json");

        Assert.Equal((7, 20, 6), (level.id, level.moves, level.colorCount));
        Assert.Equal(new[] { 1000, 2000, 3000 }, level.stars);
        var objectives = level.targetCovers.Count + level.targetGrounds.Count + level.targetCombos.Count
                         + level.targetClassics.Count + level.targetColorBox.Count + level.targetItems.Count;
        Assert.Equal((0, 0), (objectives, level.targetAmounts.Count));
    }

    [Fact]
    public void A_level_round_trips_with_its_keys_in_declaration_order_and_enums_as_integers()
    {
        var level = LevelFixture.Full();
        level.id = 12;
        // The values need not form a playable level, because JsonRecord only converts and does not
        // check the layout.
        level.items[0] = ItemType.ColoredBox;
        level.powers.Add(2);
        level.colors.Add(3);
        level.targetColorBox.Add(2);
        level.targetAmounts.Add(1);
        level.stars = new[] { 10, 20, 30 };

        var json = JsonRecord.ToJson(level);
        var keys = JsonNode.Parse(json)!.AsObject().Select(p => p.Key);
        var back = JsonRecord.FromJson<Level>(json);

        // Relies on reflection returning the fields in the order they are declared.
        Assert.Equal(typeof(Level).GetFields().Select(f => f.Name), keys);
        Assert.Contains("\"items\":[10,0,", json);
        // Comparing the two texts covers every field at once, lists included.
        Assert.Equal(json, JsonRecord.ToJson(back));
    }

    [Fact]
    public void A_countdown_bomb_takes_any_turn_count_from_one_up()
    {
        var json = LevelFixture.ValidJson();
        json["items"]!.AsArray()[0] = (int)ItemType.CountdownBomb;
        // Only the first piece needs a strength, so the list has a single entry. 250 is far above
        // the limits of 3 and 2 that boxes and chains have.
        json["powers"] = new JsonArray(250);
        Assert.Equal(250, LevelLayout.Decode(LevelFile.Parse(json.ToJsonString(), "x.json"))[0, 0].itemPower);
    }

    [Fact]
    public void Unknown_keys_are_ignored()
    {
        var json = LevelFixture.ValidJson();
        json["designer"] = "someone";
        json["extra"] = new JsonArray(1, 2);
        Assert.Equal(20, LevelFile.Parse(json.ToJsonString(), "x.json").moves);
    }

    /// <summary>
    /// Pairs of a file text and a part of the message it must give. A list of the wrong kind, a
    /// wrong entry and an explicit null each have their own message, whereas a list that is left
    /// out counts as empty, as the "{}" case shows.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "{", "invalid JSON" },
        { "[]", "invalid JSON" },
        { "{\"id\": 1,}", "invalid JSON" },
        { "{\"id\": \"1\"}", "'id' must be an integer" },
        { "{\"moves\": 1.5}", "'moves' must be an integer" },
        { "{\"cells\": \"free\"}", "'cells' must be a list of integers" },
        { "{\"cells\": [2, \"x\"]}", "'cells[1]' must be an integer" },
        { "{\"stars\": {\"one\": 1}}", "'stars' must be a list of integers" },
        { "{\"cells\": null}", "'cells' is null" },
        { "{\"stars\": null}", "'stars' is null" },
        { "{\"powers\": null}", "'powers' is null" },
        { "{\"targetItems\": null}", "'targetItems' is null" },
        { "{\"cells\": [2, 2]}", "'cells' has 2 entries" },
        { "{}", "'cells' has 0 entries" },
        { "", "the file is empty" },
        { "  \r\n ", "the file is empty" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Texts_that_are_not_level_records_are_reported_on_one_line(string text, string fragment) =>
        AssertFault(text, fragment);

    // Each case breaks one thing in a valid full board of classic pieces.
    public static TheoryData<string, string> Breaks() => new()
    {
        { "grounds=short", "'grounds' has 80 entries, the level has 81 Free cells" },
        { "leftSeparators=short", "'leftSeparators' has 80 entries" },
        { "cells[5]=7", "'cells' entry 5 is 7, which is no cell type" },
        { "items[3]=23", "'items' entry 3 is 23, which is no item type" },
        { "items[3]=7", "exists only during play" },
        { "items[0]=9", "'powers' has 0 entries" },
        { "items[0]=9;powers=4", "strength 4 of the box is outside 1 to 3" },
        { "covers[0]=2;powers=3", "strength 3 of the chain is outside 1 to 2" },
        { "grounds[0]=1;powers=0", "strength 0 of the stone" },
        { "items[0]=18;powers=0", "strength 0 of the countdown bomb is below 1" },
        { "colors=short", "'colors' has 80 entries" },
        { "colors[0]=7", "colour value 7 is above 6" },
        { "paths[0]=4", "'directions' has 0 entries" },
        { "paths[0]=4;directions=4", "'directions' entry 0 is 4" },
        { "portals=1,2,3", "not a multiple of 4" },
        { "portals=0,0,9,0", "(9, 0) is off the board" },
        { "portals=0,0,-1,0", "(-1, 0) is off the board" },
        { "portals=3,3,3,3", "the same cell" },
        { "portals=0,1,0,5,0,5,2,2", "already a portal of an earlier pair" },
        { "paths[0]=1;portals=0,0,1,1", "already has an exit" },
        { "cells[80]=0;portals=0,0,8,8", "(8, 8) is not a Free cell" },
        { "topSeparators[8]=1", "a top wall on the top row is on the outer edge" },
        { "leftSeparators[4]=2", "a left wall in column 0 is on the outer edge" },
        { "items[80]=13", "the apples block overhangs the board" },
        { "items[72]=13", "the apples block overhangs the board" },
        { "items[21]=13;items[29]=13", "overlaps another apples block at (3, 3)" },
        { "cells[31]=1;items[21]=13", "covers (3, 4), which is not a Free cell" },
        { "targetAmounts=", "'targetAmounts' has 0 entries for 1 objectives" },
        { "targetAmounts=0", "an amount is at least 1" },
        { "targetClassics=6", "a colour slot is 0 to 5" },
        { "targetItems=30;targetAmounts=1,1", "'targetItems' entry 0 is 30" },
        { "colorCount=7", "'colorCount' is 7, it must be 1 to 6" },
        { "moves=0", "'moves' is 0" },
        { "moves=1000", "'moves' is 1000, it must be 1 to 999" },
        { "stars=10,30,20", "each threshold must be above the one before" },
        { "stars=0,10,20", "a score threshold is at least 1" },
        { "stars=1,2", "'stars' has 2 entries, it must have 3" },
    };

    /// <summary>
    /// Runs the edits of a case from left to right, separated by semicolons. "items[3]=23" replaces
    /// one entry, "grounds=short" drops the last entry, "portals=1,2,3" replaces a whole list, and
    /// "moves=0" sets a number. So "items[0]=9;powers=4" makes the first piece a box and gives it
    /// strength 4, which is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void Broken_levels_are_reported_with_their_first_fault(string edits, string fragment)
    {
        var json = LevelFixture.ValidJson();
        foreach (var edit in edits.Split(';'))
        {
            // Splits at the first equals sign; the value may be empty, as in "targetAmounts=".
            var (key, value) = (edit[..edit.IndexOf('=')], edit[(edit.IndexOf('=') + 1)..]);
            if (key.EndsWith(']'))
            {
                var name = key[..key.IndexOf('[')];
                // For "cells[31]" this takes the text after the bracket without its last
                // character, giving 31.
                var index = int.Parse(key[(key.IndexOf('[') + 1)..^1]);
                json[name]!.AsArray()[index] = int.Parse(value);
            }
            else if (value == "short")
            {
                // Takes a per-cell list from 81 entries to 80, so it no longer matches the number
                // of Free cells.
                var list = json[key]!.AsArray();
                list.RemoveAt(list.Count - 1);
            }
            else if (json[key] is JsonArray)
            {
                // Dropping empty parts turns an empty value into an empty list instead of failing
                // on int.Parse.
                json[key] = new JsonArray(value.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => (JsonNode)int.Parse(v)).ToArray());
            }
            else
            {
                json[key] = int.Parse(value);
            }
        }
        // The cell walk resizes nothing: a cell turned into a hole needs its entries gone.
        if (edits.Contains("cells[80]=0") || edits.Contains("cells[31]=1")) RemoveFreeEntry(json, edits.Contains("cells[80]") ? 80 : 31);

        AssertFault(json.ToJsonString(), fragment);
    }

    /// <summary>
    /// Removes the entry of one closed cell from every per-cell list, so that 80 Free cells have 80
    /// entries again.
    /// </summary>
    private static void RemoveFreeEntry(JsonObject json, int index)
    {
        foreach (var list in new[] { "grounds", "items", "covers", "paths", "topSeparators", "leftSeparators" })
            json[list]!.AsArray().RemoveAt(index);
        // The colours in the valid level are all 0, so it does not matter which one goes.
        json["colors"]!.AsArray().RemoveAt(0);
    }

    /// <summary>
    /// Every fault must name the file first and stay on one line, and no .NET type name may leak
    /// into the message. The path is only a label here, since Parse is given the text itself.
    /// </summary>
    private static void AssertFault(string text, string fragment)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "levels/bad.json"));
        Assert.StartsWith("levels/bad.json: ", e.Message);
        Assert.Contains(fragment, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain("System.", e.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_reported_with_its_path()
    {
        // The random name makes sure there is no such file; unlike Parse, Read opens the path
        // itself.
        var path = Path.Combine(Path.GetTempPath(), $"gemfall-missing-{Guid.NewGuid():N}.json");
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Read(path));
        Assert.StartsWith(path + ": cannot be read", e.Message);
    }
}
