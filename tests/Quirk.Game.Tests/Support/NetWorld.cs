using System.Diagnostics;
using Quirk.Game.Net;

namespace Quirk.Game.Tests.Support;

/// <summary>A game world with the dispatcher up and a stub server that the service addresses point at.</summary>
public sealed class NetWorld : IAsyncDisposable
{
    private NetWorld(GameTestWorld tw, StubServer stub)
    {
        Tw = tw;
        Stub = stub;
    }

    public GameTestWorld Tw { get; }
    public StubServer Stub { get; }
    public IReadOnlyList<string> Log => Tw.Log;

    public static async Task<NetWorld> StartAsync()
    {
        var stub = await StubServer.StartAsync();
        var tw = new GameTestWorld();
        NetSettings.Current = new NetSettings { GameServer = stub.Base, ParamServer = stub.Base, UpdateHost = stub.Base };
        UFThreadLoom.Initialize();
        tw.Step();
        return new NetWorld(tw, stub);
    }

    /// <summary>Steps frames while requests run in real time until the condition holds; false after a minute of real time.</summary>
    public bool Pump(Func<bool> condition, float dt = WorldHarness.Frame)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1)) return false;
            Tw.Step(1, dt);
            Thread.Sleep(1);
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        Tw.Dispose();
        await Stub.DisposeAsync();
    }
}
