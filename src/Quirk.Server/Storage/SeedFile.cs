/*
 * Reads the games that the migration adds to the database, and refuses a file in which a game
 * lacks its code or parameter key.
 */
using System.Text.Json;

namespace Quirk.Server.Storage;

/// <summary>The games and their first parameter lists, read from the seed file (seed.json beside the program).</summary>
public sealed record SeedFile(List<SeedGame> Games)
{
    public static SeedFile Read(string path)
    {
        var seed = JsonSerializer.Deserialize<SeedFile>(File.ReadAllText(path), new JsonSerializerOptions(JsonSerializerDefaults.Web))
            ?? throw new InvalidDataException($"{path} is empty");
        // JSON without a games list leaves Games null despite its type; such a seed is accepted
        // and adds no games.
        foreach (var g in seed.Games ?? [])
        {
            if (string.IsNullOrWhiteSpace(g.GameCode) || string.IsNullOrWhiteSpace(g.ParamKey))
                throw new InvalidDataException($"{path}: every game needs a gameCode and a paramKey");
        }
        return seed with { Games = seed.Games ?? [] };
    }
}

public sealed record SeedGame(string GameCode, string ParamKey, string? Name, List<ParamRow>? Params);

public sealed record ParamRow(string Name, string Value, string Remark);
