using System.Text.Json.Serialization;

namespace Plorvex.Level;

/// <summary>
/// Compact JSON of the level records: public fields by name in declaration order, no white space.
/// The default encoder escapes everything outside ASCII, so the text always survives ASCII encoding.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(KestrumLevel))]
[JsonSerializable(typeof(KestrumLevelList))]
internal partial class LevelJsonContext : JsonSerializerContext
{
}
