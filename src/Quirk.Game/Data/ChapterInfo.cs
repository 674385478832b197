using System.Text.Json.Serialization;

namespace Quirk.Game.Data;

/// <summary>Whether one chapter of a level has been finished.</summary>
public sealed class ChapterInfo
{
    [JsonPropertyOrder(0)] public string chapter_id = "";
    [JsonPropertyOrder(1)] public bool chapter_finish;
}
