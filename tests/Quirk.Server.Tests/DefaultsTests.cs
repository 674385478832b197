/*
 * Compares the defaults compiled into the game with the server's settings, its seed data and the
 * desktop program's settings, since these are kept in separate places and a change to one alone
 * would break a fresh setup. It reads the files from the source tree and starts no server.
 */
using System.Text.Json;
using Quirk.Game.Net;

namespace Quirk.Server.Tests;

/// <summary>Out of the box, the game talks to a Quirk.Server started on this machine.</summary>
public sealed class DefaultsTests
{
    [Fact]
    public void The_games_default_addresses_and_keys_are_the_servers()
    {
        var server = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, "src/Quirk.Server/appsettings.json"))).RootElement;
        // Single throws unless the seed holds exactly one game.
        var seed = Storage.SeedFile.Read(Path.Combine(RepoPaths.Root, "src/Quirk.Server/seed.json")).Games.Single();
        var desktop = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, "src/Quirk.Desktop/appsettings.json"))).RootElement.GetProperty("Services");
        var game = new NetSettings();

        Assert.Equal(Hosting.ServerSettings.DefaultUrls, server.GetProperty("Urls").GetString());
        Assert.All(new[] { game.GameServer, game.ParamServer, game.UpdateHost }, a => Assert.Equal(Hosting.ServerSettings.DefaultUrls, a));
        Assert.Equal((game.AppId, game.KelvoKey), (seed.GameCode, seed.ParamKey));
        var id = Ids.NewId();
        // Client and server each have their own fingerprint code; the results must agree for an id
        // to be matched between their logs.
        Assert.Equal(Ids.Fingerprint(id), IdMask.Fingerprint(id));
        Assert.Matches("^<id [0-9a-f]{8}>$", Ids.Fingerprint(id));
        // The two lists are compared by position, so a new setting goes into both at the same
        // place.
        Assert.Equal([game.GameServer, game.ParamServer, game.UpdateHost, game.AppId, game.KelvoKey],
            new[] { "GameServer", "ParamServer", "UpdateHost", "AppId", "KelvoKey" }.Select(k => desktop.GetProperty(k).GetString()));
    }
}
