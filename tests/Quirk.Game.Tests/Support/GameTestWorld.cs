using System.Text.Json;
using Quirk.Game.Net;

namespace Quirk.Game.Tests.Support;

/// <summary>A fresh world for the game: the game's classes registered and its static state cleared before and after.</summary>
public sealed class GameTestWorld : WorldHarness
{
    /// <param name="dataDir">A data folder to share with another run (kept afterwards); a fresh one when null.</param>
    /// <param name="services">Start the online services when the game first reaches them (off: nothing leaves the test).</param>
    public GameTestWorld(string? contentRoot = null, string? dataDir = null, bool services = false)
        : base(contentRoot, dataDir: dataDir)
    {
        QuirkGame.Register();
        QuirkGame.ResetStatics();
        // With services on, the server addresses lead nowhere (a refused port), never to a server of this machine.
        NetSettings.Current = services
            ? new NetSettings { GameServer = NowhereAddress, ParamServer = NowhereAddress, UpdateHost = NowhereAddress }
            : new NetSettings { Enabled = false };
    }

    public const string NowhereAddress = "http://127.0.0.1:9";

    /// <summary>The world's wall clock, to move the date and time.</summary>
    public FixedWallClock Clock => (FixedWallClock)World.WallClock;

    /// <summary>The integers in the saved preference file, as another run would read them.</summary>
    public Dictionary<string, int> SavedInts()
    {
        var path = Path.Combine(DataDir, "prefs.json");
        var map = new Dictionary<string, int>();
        if (!File.Exists(path)) return map;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) map[p.Name] = i;
        return map;
    }

    public override void Dispose()
    {
        base.Dispose();
        QuirkGame.ResetStatics();
    }
}
