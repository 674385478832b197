using System.Text.Json;

namespace Quirk.Game.Net;

/// <summary>The game server's envelope: "code" (0 is success, as a number or a string), "msg" and "content".</summary>
internal sealed class ServerAnswer
{
    private readonly JsonElement root;

    private ServerAnswer(JsonElement root, string code)
    {
        this.root = root;
        Code = code;
    }

    public string Code { get; }

    public bool Succeeded => Code == "0";

    public string Msg => TextOf(root, "msg") ?? "";

    /// <summary>The text of "content" itself (a string's value, a number's digits, other JSON as written).</summary>
    public string? Content => TextOf(root, "content");

    /// <summary>The text of a member of "content", or null when there is none.</summary>
    public string? ContentMember(string name)
        => root.TryGetProperty("content", out var c) && c.ValueKind == JsonValueKind.Object ? TextOf(c, name) : null;

    /// <summary>Null when the text is empty, not a JSON object, or has no "code".</summary>
    public static ServerAnswer? Read(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || TextOf(root, "code") is not { } code) return null;
            return new ServerAnswer(root.Clone(), code);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? TextOf(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => v.GetRawText(),
        };
    }
}
