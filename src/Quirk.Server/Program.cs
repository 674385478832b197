using Quirk.Server.Storage;

namespace Quirk.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["add-players", ..]) return await AddPlayersAsync(args[1..]);
        WebApplication app;
        try
        {
            app = await ServerApp.BuildAsync(args);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or System.Text.Json.JsonException
            or System.Data.Common.DbException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quirk.Server: {e.Message}");
            return 1;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// <c>add-players COUNT ACCOUNTS_FILE [settings]</c>: makes COUNT players of the seed's first game at
    /// once in the store the settings name, the one on line k of ACCOUNTS_FILE (their account ids)
    /// with the score k in the ranking "normal", all-time and today (for load tests).
    /// </summary>
    private static async Task<int> AddPlayersAsync(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[0], out var count) || count < 1)
        {
            Console.Error.WriteLine("usage: Quirk.Server add-players COUNT ACCOUNTS_FILE [--postgres TEXT] [--data-dir DIR]");
            return 2;
        }
        await using var app = await ServerApp.BuildAsync(args[2..]);
        var store = app.Services.GetRequiredService<Store>();
        var settings = app.Services.GetRequiredService<Hosting.ServerSettings>();
        var game = SeedFile.Read(settings.SeedFile).Games[0].GameCode;
        var players = Enumerable.Range(1, count).Select(k => new Store.BulkPlayer(Ids.NewId(), Ids.NewId(), "p" + k, k)).ToList();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await store.AddPlayersInBulkAsync(game, "normal", now / 86_400_000, now, players, CancellationToken.None);
        await File.WriteAllLinesAsync(args[1], players.Select(p => p.AccountId));
        Console.WriteLine($"{count} players added");
        return 0;
    }
}
