/*
 * Drives the ServiceTest scene by queued pointer input against a real server over SQLite, and
 * checks the effects in the game's log, its scene objects and the server's upload folder. Each
 * test boots its own GameWorld, while the server is shared through the class fixture. Tap presses
 * a button by its grid position, and Pump then steps frames until the request it set off has
 * finished. The game's static state is shared, so the class belongs to the collection that runs
 * without parallel tests.
 */
using System.Numerics;
using System.Text.Json;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Net;
using Quirk.Game.SDKFramework;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>The service test screen's buttons that reach the real server.</summary>
[Collection(GameCollection.Name)]
public sealed class TestScreenTests(Servers servers) : IClassFixture<Servers>
{
    /// <summary>
    /// Presses the centre of a grid cell, with row and column counted from 0. For column 2, x is
    /// the start plus two whole button-and-gap strides plus half a button.
    /// </summary>
    private static void Tap(GameWorld g, RenderListBuilder builder, int row, int column)
    {
        var x = TestSDK.startPos_x + (TestSDK.interval_x + TestSDK.buttonSize_Width) * column + TestSDK.buttonSize_Width / 2;
        var y = TestSDK.startPos_y + (TestSDK.interval_y + TestSDK.buttonSize_Height) * row + TestSDK.buttonSize_Height / 2;
        // The grid's y grows downwards from the top and pointer positions grow upwards from the
        // bottom, hence the flip by the screen height.
        var at = new Vector2(x, g.World.Screen.Height - y);
        var list = new RenderList();
        foreach (var e in new[] { InputEvent.Down(0, at), InputEvent.Up(0, at) })
        {
            // Down and up go into separate frames, so the game sees a press and then a release.
            g.World.InputQueue.Enqueue(e);
            g.Step();
            builder.Build(list);
        }
        g.Step();
        builder.Build(list);
    }

    [SkippableFact]
    public async Task The_upload_sends_the_shipped_picture_and_the_server_time_lands_in_the_label()
    {
        var s = await servers.Get("sqlite");
        using var g = new GameWorld(s.Base);
        g.World.Screen.SetSize(1080, 1920);
        g.World.Boot("ServiceTest");
        g.Step();
        var builder = new RenderListBuilder(g.World);
        var label = g.World.FindByName("LogLabel")!.GetComponent<Text>()!;

        Tap(g, builder, 0, 9);
        // The first press starts the service layer, which registers the device and logs in: the upload is theirs.
        Tap(g, builder, 3, 0);
        Assert.True(g.Pump(() => Quirk.Game.Net.SDKService.Instance._kelvoAccount.Length > 0));
        Tap(g, builder, 4, 1);
        // The answer is known only from the log line the game writes, whose text after the prefix
        // is the server's JSON.
        Assert.True(g.Pump(() => g.Log.Any(l => l.StartsWith("[plain] result:"))));
        var answer = JsonDocument.Parse(g.Log.First(l => l.StartsWith("[plain] result:"))["[plain] result:".Length..]).RootElement;
        Assert.Equal(0, answer.GetProperty("code").GetInt32());
        // The server picks the stored name and reports it, so the right file is found even if
        // others are in the shared server's folder.
        var stored = Path.Combine(s.DataDir, "uploads", answer.GetProperty("content").GetProperty("name").GetString()!);
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepoPaths.Content, "Debug", "upload-test.png")), File.ReadAllBytes(stored));

        Tap(g, builder, 3, 0);
        // The label may hold other text first, so the wait is for a leading digit. The parse below
        // then needs the whole label to be a number, in Unix milliseconds, within five minutes of
        // this machine's clock.
        Assert.True(g.Pump(() => label.text.Length > 0 && char.IsAsciiDigit(label.text[0])));
        Assert.InRange(long.Parse(label.text), DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeMilliseconds());
    }

    [SkippableFact]
    public async Task The_video_card_over_the_screen_can_be_closed_and_the_grid_under_it_takes_no_press()
    {
        var s = await servers.Get("sqlite");
        using var g = new GameWorld(s.Base);
        g.World.Screen.SetSize(1080, 1920);
        g.World.Boot("ServiceTest");
        g.Step();
        var builder = new RenderListBuilder(g.World);

        // The first press starts the services; the card is ready a frame after they are up.
        Tap(g, builder, 0, 9);
        Tap(g, builder, 0, 0);
        Assert.True(g.Pump(() => g.Log.Contains("[plain] OnVideoLoaded  True")));
        // The same button as before: the earlier press led to the card being loaded, this one
        // opens it.
        Tap(g, builder, 0, 0);
        var ad = g.World.FindObjectOfType<Quirk.Game.SDKFramework.EngineAds.HouseAd>()!;
        Assert.True(ad.IsOpen);
        Assert.True(g.World.TimeStopped);

        // "隐藏" under the card: the overlay is not told.
        Tap(g, builder, 1, 9);
        Assert.False(TestSDK.HIDE);

        // The countdown is tested first, so closeButton is not touched until it is over. Pump
        // keeps stepping frames by the real clock, although the world's time is stopped.
        Assert.True(g.Pump(() => ad.CountdownOver && ad.closeButton!.SceneObject.ActiveInHierarchy));
        g.PumpFor(TimeSpan.FromMilliseconds(500));
        // The close button belongs to the card and not to the grid, so its position is taken from
        // the object itself and Tap cannot be used.
        var close = Quirk.Game.Autoplay.Autoplayer.ScreenPoint(ad.closeButton!);
        g.World.InputQueue.Enqueue(InputEvent.Down(0, close));
        g.Step();
        g.World.InputQueue.Enqueue(InputEvent.Up(0, close));
        g.Step(3);

        Assert.False(ad.IsOpen);
        Assert.False(g.World.TimeStopped);
        // Closing must also reach the game's callback, not just hide the card and restart time.
        Assert.Contains("[plain] OnVideoClose  True", g.Log);
    }
}
