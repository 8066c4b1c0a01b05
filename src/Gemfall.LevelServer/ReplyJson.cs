using System.Text.Json.Serialization;

namespace Gemfall.LevelServer;

/// <summary>The replies' JSON, written by generated code: keys are the field names in declaration order.</summary>
[JsonSerializable(typeof(ServerList))]
[JsonSerializable(typeof(NewLevelId))]
internal sealed partial class ReplyJson : JsonSerializerContext;
