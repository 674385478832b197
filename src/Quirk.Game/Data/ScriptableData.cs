using System.Text.Json.Serialization;

namespace Quirk.Game.Data;

/// <summary>The catalogue with the version and build it was made for; what the catalogue file holds.</summary>
public sealed class ScriptableData
{
    [JsonPropertyOrder(0)] public string Version = "";
    [JsonPropertyOrder(1)] public int Build;
    [JsonPropertyOrder(2)] public LevelJsonData levelJsonData = new();
}
