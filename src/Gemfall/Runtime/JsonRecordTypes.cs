using System.Text.Json.Serialization;
using Gemfall.Data;

namespace Gemfall.Runtime;

/// <summary>
/// Records whose JSON code is generated at build time, so that reading them at start-up needs no
/// reflection or generated IL: one line per record. A record not listed still works through
/// reflection, only slower the first time.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true, IgnoreReadOnlyFields = true)]
[JsonSerializable(typeof(Level))]
[JsonSerializable(typeof(GameSettings))]
[JsonSerializable(typeof(PlayerData))]
[JsonSerializable(typeof(StarsHistory))]
[JsonSerializable(typeof(Dictionary<string, string?>))]
[JsonSerializable(typeof(FilePreferenceStore.Stored))]
[JsonSerializable(typeof(Services.UserData))]
[JsonSerializable(typeof(Meta.DailyGiftManager.DailyGiftData))]
[JsonSerializable(typeof(TournanentData))]
internal sealed partial class JsonRecordTypes : JsonSerializerContext;
