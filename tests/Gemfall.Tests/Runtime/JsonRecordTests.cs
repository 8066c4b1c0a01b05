/*
 * Checks how JsonRecord writes and reads plain records with public fields. The two nested records
 * supply an inheritance chain, an enum, a property, a list and members that must stay out of the
 * JSON. Their initial values differ from the type defaults, so a test can tell a kept value from a
 * zeroed one.
 */
using System.Text.Json;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class JsonRecordTests : RuntimeTest
{
    public enum Shade { Red, Green, Blue }

    public class BaseRecord
    {
        public int id = 7;
        public string name = "start";
    }

    public class SampleRecord : BaseRecord
    {
        public Shade shade = Shade.Blue;
        public int count { get; set; } = 3;
        public List<int> values = [1, 2];
        public float ratio = 0.5f;
        /// <summary>
        /// Neither this nor Computed appears in the written text, and a fixedValue key in the input
        /// leaves the 9 alone.
        /// </summary>
        public readonly int fixedValue = 9;
        public int Computed => id * 2;
    }

    [Fact]
    public void Writes_keys_in_declaration_order_base_first_with_enums_as_integers()
    {
        // The property count must stay between the fields shade and values, so properties and
        // fields share one order. Blue is written as 2.
        Assert.Equal("""{"id":7,"name":"start","shade":2,"count":3,"values":[1,2],"ratio":0.5}""", JsonRecord.ToJson(new SampleRecord()));
    }

    [Fact]
    public void Reading_keeps_constructor_values_for_absent_keys_and_ignores_unknown_ones()
    {
        var r = JsonRecord.FromJson<SampleRecord>("""{"name":"read","shade":1,"values":[5],"unknown":{"deep":[1,2]},"fixedValue":1}""");
        Assert.Equal(7, r.id);
        Assert.Equal("read", r.name);
        Assert.Equal(Shade.Green, r.shade);
        Assert.Equal(3, r.count);
        // The list is replaced by the one read, not appended to the initial 1 and 2.
        Assert.Equal([5], r.values);
        Assert.Equal(9, r.fixedValue);

        var round = JsonRecord.FromJson<SampleRecord>(JsonRecord.ToJson(r, indented: true));
        Assert.Equal(JsonRecord.ToJson(r), JsonRecord.ToJson(round));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    public void Empty_text_reads_as_a_fresh_record(string text)
    {
        Assert.Equal(JsonRecord.ToJson(new SampleRecord()), JsonRecord.ToJson(JsonRecord.FromJson<SampleRecord>(text)));
    }

    /// <summary>
    /// The cases are a cut-off object, a wrong value type, a trailing comma and an array in place
    /// of an object. ThrowsAny also accepts subclasses of JsonException.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("""{"id":"seven"}""")]
    [InlineData("""{"id":1,}""")]
    [InlineData("[1,2]")]
    public void Text_that_is_not_a_record_throws_a_json_exception(string text)
    {
        Assert.ThrowsAny<JsonException>(() => JsonRecord.FromJson<SampleRecord>(text));
    }
}
