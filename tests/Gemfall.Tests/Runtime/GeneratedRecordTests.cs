/*
 * Serializes the same records through JsonRecord.Options and through a reflection-based copy of
 * those options, then compares the resulting text. One test walks the types listed on
 * JsonRecordTypes using sample objects; the other reads the level files and settings under
 * Content.Root. Comparing text rather than objects catches a changed key order as well as a
 * changed value.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Gemfall.Data;
using Gemfall.Runtime;
using Gemfall.Tests.Data;
using Xunit;

namespace Gemfall.Tests.Runtime;

/// <summary>
/// The records read at start-up use build-time generated JSON code; it must read and write exactly
/// what the reflection path does, keys in the same order, or saves and level files would change.
/// </summary>
public class GeneratedRecordTests
{
    /// <summary>
    /// Copying the options keeps the other settings equal, so a difference can come only from the
    /// resolver. The modifier gives reflection the same key order rule.
    /// </summary>
    private static readonly JsonSerializerOptions Reflected = new(JsonRecord.Options)
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { JsonRecord.DeclarationOrder } },
    };

    public static TheoryData<Type> ListedTypes()
    {
        var data = new TheoryData<Type>();
        // The attribute takes the type as a constructor argument and offers no property for it, so
        // it is read from the attribute data. A newly listed type joins the test by itself.
        foreach (var a in typeof(JsonRecordTypes).GetCustomAttributesData())
            if (a.AttributeType == typeof(JsonSerializableAttribute)) data.Add((Type)a.ConstructorArguments[0].Value!);
        return data;
    }

    [Theory]
    [MemberData(nameof(ListedTypes))]
    public void A_listed_record_is_served_by_the_generated_code_and_writes_what_reflection_writes(Type type)
    {
        // Without this check a type served by some other resolver could still match the text below
        // and pass.
        Assert.Same(JsonRecordTypes.Default, JsonRecord.Options.GetTypeInfo(type).OriginatingResolver);
        // Level gets a filled fixture; other types need a parameterless constructor and are
        // compared with their default values.
        var sample = type == typeof(Level) ? LevelFixture.Full() : Activator.CreateInstance(type)!;
        var generated = JsonSerializer.Serialize(sample, type, JsonRecord.Options);
        Assert.Equal(JsonSerializer.Serialize(sample, type, Reflected), generated);
        Assert.Equal(generated, JsonSerializer.Serialize(JsonSerializer.Deserialize(generated, type, JsonRecord.Options), type, JsonRecord.Options));
    }

    [Fact]
    public void Every_shipped_level_and_the_settings_read_the_same_through_both()
    {
        var root = Content.Root;
        var files = Directory.GetFiles(Path.Combine(root, "levels"), "*.json");
        // Guards against a wrong root, where the loop would otherwise compare no level at all.
        Assert.NotEmpty(files);
        foreach (var file in files.Append(Path.Combine(root, "settings.json")))
        {
            var type = file.EndsWith("settings.json", StringComparison.Ordinal) ? typeof(GameSettings) : typeof(Level);
            var text = File.ReadAllText(file);
            var generated = JsonSerializer.Serialize(JsonSerializer.Deserialize(text, type, JsonRecord.Options), type, JsonRecord.Options);
            var reflected = JsonSerializer.Serialize(JsonSerializer.Deserialize(text, type, Reflected), type, Reflected);
            Assert.True(reflected == generated, $"{Path.GetFileName(file)} reads differently through the generated code");
        }
    }
}
