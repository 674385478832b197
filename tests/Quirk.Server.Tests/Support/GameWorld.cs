using System.Diagnostics;
using Quirk.Game;
using Quirk.Game.Net;

namespace Quirk.Server.Tests.Support;

/// <summary>A run of the game pointed at a server: a fresh world (or one over an earlier run's data folder) with the dispatcher up.</summary>
public sealed class GameWorld : WorldHarness
{
    public GameWorld(string serverBase, string? dataDir = null, string? paramServer = null)
        : base(dataDir: dataDir)
    {
        QuirkGame.Register();
        QuirkGame.ResetStatics();
        NetSettings.Current = new NetSettings { GameServer = serverBase, ParamServer = paramServer ?? serverBase, UpdateHost = serverBase };
        Quirk.Game.Platform.SystemInfo.DeviceName = "test-pc";
        UFThreadLoom.Initialize();
        Step();
    }

    /// <summary>Steps frames while requests run in real time, until the condition holds; false after a minute of real time.</summary>
    public bool Pump(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1)) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames for a little real time, for a check that something did not happen.</summary>
    public void PumpFor(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        QuirkGame.ResetStatics();
    }
}
