using System.Text.Json.Serialization;

namespace Quirk.Game.Data;

/// <summary>The catalogue's JSON shapes made at build time, so the first save does not spend a frame working them out.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(ScriptableData))]
internal sealed partial class CatalogueJsonContext : JsonSerializerContext;
