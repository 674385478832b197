using System.Text.Json.Serialization;

namespace Quirk.Game.Data;

/// <summary>One level of the catalogue: its chapters in the template's order, and whether all are finished.</summary>
public sealed class LevelInfo
{
    [JsonPropertyOrder(0)] public string level_id = "";
    [JsonPropertyOrder(1)] public List<ChapterInfo> chapterInfos = new();
    [JsonPropertyOrder(2)] public bool level_finish;
}
