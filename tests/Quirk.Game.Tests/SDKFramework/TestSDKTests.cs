/*
 * Runs the service test screen in a booted scene and presses its buttons by position, as a player
 * would. Input is queued, the world steps, and building the render list runs the overlay, so a
 * press takes effect while drawing and what it changes is seen in a later frame. Most checks open
 * the grid with the button at row 0, column 9, note the log length, tap a cell and compare what
 * was logged, asked of a fake manager or sent to a local stub server. The grid's measures are
 * static and set by the first frame, which the constructor therefore runs before anything is
 * tapped.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Microsoft.AspNetCore.Http;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Preferences;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Net;
using Quirk.Game.SDKFramework;
using Quirk.Game.Tests.SDKFramework.Fakes;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.SDKFramework;

/// <summary>The service test screen in its scene, drawn and pressed the way the window does it.</summary>
[Collection(WorldCollection.Name)]
public sealed class TestSDKTests : IDisposable
{
    /// <summary>
    /// Prefix of the preference keys under which the price test saves its level and price.
    /// </summary>
    private const string Seller = "柜台1/柜台2/经理";

    /// <summary>
    /// The overlay's texts in drawing order, which is not a map of the cells. The first four sit in
    /// column 9, rows 0 to 3; "Video" then starts row 0, column 0, and "Up Rank score" sits at row
    /// 3, column 2 although it follows "Get Server Time" at column 0.
    /// </summary>
    private static readonly string[] Grid =
    [
        "测试", "隐藏", "跳过广告", "日志", "Video", "Inter", "BannerShow", "BannerHide", "Feedback",
        "评论", "Analytics", "Share", "LeaderBoard", "Show FB Banner", "Hide FB Banner",
        "Get Server Time", "Up Rank score", "Show Today Rank", "Show Total Rank", "Test Upload Image", "Test Log10",
    ];

    private readonly GameTestWorld tw = new();
    private readonly RenderListBuilder builder;
    private readonly RenderList list = new();
    private readonly Text label;

    public TestSDKTests()
    {
        // The size has to be set before the first frame, since the button measures, and with them
        // the tap positions, come from it.
        tw.World.Screen.SetSize(1080, 1920);
        tw.World.Boot("ServiceTest");
        builder = new RenderListBuilder(tw.World);
        Frame();
        label = tw.World.FindByName("LogLabel")!.GetComponent<Text>()!;
    }

    public void Dispose()
    {
        // This flag is static and would otherwise leave the banner loaded for the tests that
        // follow.
        AdmobBannerSDKManager.Available = false;
        tw.Dispose();
    }

    /// <summary>One frame as the window runs it: step, then draw (which runs the overlay).</summary>
    private void Frame(params InputEvent[] events)
    {
        // Events are queued before the step so that this very frame handles them.
        foreach (var e in events) tw.World.InputQueue.Enqueue(e);
        tw.Step();
        builder.Build(list);
    }

    /// <summary>The overlay's texts in drawing order (the log label is not one of them).</summary>
    private List<string> Drawn() => list.Commands.Where(c => c.Kind == RenderCommandKind.Text && c.Text != label.text).Select(c => c.Text!).ToList();

    /// <summary>Presses and lets go in the middle of the button at this row and column.</summary>
    private void Tap(int row, int column)
    {
        // Overlay positions count down from the top while input counts up from the bottom, hence
        // the flip by 1920. Row 0, column 9 gives x = 43.2 + 103.68 * 9 + 43.2 = 1019.52 and y =
        // 43.2 + 25.92 = 69.12, so the press lands at (1019.52, 1850.88).
        var x = TestSDK.startPos_x + (TestSDK.interval_x + TestSDK.buttonSize_Width) * column + TestSDK.buttonSize_Width / 2;
        var y = TestSDK.startPos_y + (TestSDK.interval_y + TestSDK.buttonSize_Height) * row + TestSDK.buttonSize_Height / 2;
        var at = new Vector2(x, 1920 - y);
        // Press and release go in separate frames; the button acts within this pair, so the caller
        // needs one more frame to see a changed layout.
        Frame(InputEvent.Down(0, at));
        Frame(InputEvent.Up(0, at));
    }

    /// <summary>
    /// Callers take the mark as the log count just before the action, so lines from booting and
    /// opening the grid stay out.
    /// </summary>
    private List<string> LogAfter(int mark) => tw.Log.Skip(mark).ToList();

    [Fact]
    public void The_first_frame_sizes_the_grid_from_the_width_and_logs_the_screen()
    {
        Assert.Equal(["[plain] 屏幕宽高：x：1080y:1920", "[plain] 屏幕比0"], tw.Log.Where(l => l.Contains("屏幕")));
        Assert.Equal("屏幕宽高：x：1080y:1920", label.text);
        // At a width of 1080 the measures are 4, 8, 4.8 and 1.6 percent of it. They are rounded
        // because float products are not exact.
        Assert.Equal([43.2f, 43.2f, 86.4f, 51.84f, 17.28f, 17.28f],
            new[] { TestSDK.startPos_x, TestSDK.startPos_y, TestSDK.buttonSize_Width, TestSDK.buttonSize_Height, TestSDK.interval_x, TestSDK.interval_y }.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Only_the_test_button_shows_until_pressed_then_the_grid_from_the_next_frame_until_hidden_for_good()
    {
        Assert.Equal(["测试"], Drawn());
        Tap(0, 9);
        // The frame that handled the release had not drawn the grid, so it still shows the single
        // button.
        Assert.Equal(["测试"], Drawn());
        Frame();
        Assert.Equal(Grid, Drawn());
        // Video's button: row 0, column 0, in screen pixels with y up.
        var video = list.Commands.First(c => c.Kind == RenderCommandKind.Text && c.Text == "Video").Box;
        // The box is given from the bottom: 1920 - 43.2 - 51.84 = 1824.96.
        Assert.Equal([43.2f, 1824.96f, 86.4f, 51.84f], new[] { video.X, video.Y, video.Width, video.Height }.Select(v => MathF.Round(v, 2)));

        Tap(0, 9);
        Frame();
        Assert.Equal(["测试"], Drawn());
        // The hide button belongs to the grid, so the grid has to be opened again before it can be
        // pressed.
        Tap(0, 9);
        Frame();
        Tap(1, 9);
        Frame();
        Assert.Empty(Drawn());
        // The same spot that opened the grid before now does nothing, since the test button itself
        // is gone.
        Tap(0, 9);
        Frame();
        Assert.Empty(Drawn());
        Assert.True(TestSDK.HIDE);
    }

    /// <summary>
    /// The null rows are buttons that log nothing here: hiding a banner and the Log10 test. The
    /// rank upload stops earlier than the others, with its own message, because no account is
    /// logged in. Review and Analytics are left out, as both do more than log one line.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "[error] False")]
    [InlineData(0, 1, "[error] False")]
    [InlineData(0, 2, "[error] False")]
    [InlineData(0, 3, null)]
    [InlineData(0, 4, "[error] False")]
    [InlineData(1, 2, "[error] False")]
    [InlineData(1, 3, "[error] False")]
    [InlineData(2, 0, "[error] False")]
    [InlineData(2, 1, null)]
    [InlineData(3, 2, "[error] 登录不成功，account不存在")]
    [InlineData(4, 2, null)]
    public void Without_managers_each_button_logs_false_at_error_level_or_nothing(int row, int column, string? logged)
    {
        Tap(0, 9);
        Frame();
        var mark = tw.Log.Count;
        Tap(row, column);
        Frame();
        Assert.Equal(logged is null ? [] : [logged], LogAfter(mark));
    }

    /// <summary>A manager of every kind behind the facade, the banner loaded.</summary>
    private static void WithManagers()
    {
        // The recorded calls are cleared last, so that whatever the managers do while being set up
        // is not taken for the work of a button.
        SDKBinding.Instance.InitSDKByConfig(EveryKind.Config());
        AdmobBannerSDKManager.Available = true;
        Calls.Made.Clear();
    }

    [Theory]
    [InlineData(0, 0, "Video.Play", "[error] True")]
    [InlineData(0, 1, "Inter.Play", "[error] True")]
    [InlineData(0, 2, "Banner.Show", "[error] True")]
    [InlineData(0, 3, "Banner.Hide", null)]
    [InlineData(0, 4, "Feedback.Show", "[error] True")]
    [InlineData(1, 1, "AdjustSDKManager.PlayerLevel 1", "[error] True")]
    [InlineData(1, 2, "Share LocalImage", "[error] True")]
    [InlineData(1, 3, "Boards.Show", "[error] True")]
    [InlineData(2, 0, "Banner.Show", "[error] True")]
    [InlineData(2, 1, "Banner.Hide", null)]
    public void With_managers_each_button_asks_its_own_manager_for_its_own_thing_and_logs_the_answer(int row, int column, string asked, string? logged)
    {
        WithManagers();
        Tap(0, 9);
        Frame();
        var mark = tw.Log.Count;
        Tap(row, column);
        Frame();

        Assert.Equal([asked], Calls.Made.Select(c => c.Trim()));
        // Lines of the error level are picked out because the Analytics button also runs the price
        // test, which writes hundreds of plain lines.
        Assert.Equal(logged is null ? [] : [logged], LogAfter(mark).Where(l => l.StartsWith("[error]")));
    }

    [Fact]
    public void The_labels_are_sized_to_the_buttons_and_the_size_is_left_as_it_was_found()
    {
        // What another drawer of the pass had set.
        GUI.FontSize = 30;
        Tap(0, 9);
        Frame();

        // Buttons 51.84 pixels high at this width: labels of 16.
        Assert.All(list.Commands.Where(c => c.Kind == RenderCommandKind.Text && c.Text != label.text), c => Assert.Equal(16f, c.FontSize));
        // The font size is shared by whatever draws in the same pass, so the screen has to put
        // back the 30 it found.
        Assert.Equal(30, GUI.FontSize);
    }

    /// <summary>Presses in the middle of the banner field at this place of the row under the grid.</summary>
    private void TapField(int index)
    {
        // The fields start where a sixth grid row would: 43.2 + 69.12 * 5 = 388.8 from the top.
        // They are 80 wide whatever the screen, so the last one has its middle at x = 43.2 + 97.28
        // * 3 + 40 = 375.04.
        var top = TestSDK.startPos_y + (TestSDK.interval_y + TestSDK.buttonSize_Height) * 5;
        var at = new Vector2(TestSDK.startPos_x + (80 + TestSDK.interval_x) * index + 40, 1920 - (top + TestSDK.buttonSize_Height / 2));
        Frame(InputEvent.Down(0, at));
        Frame(InputEvent.Up(0, at));
    }

    [Fact]
    public void The_banner_fields_in_a_row_under_the_grid_keep_what_is_typed_into_each()
    {
        var sdk = tw.World.FindObjectOfType<TestSDK>()!;
        Tap(0, 9);
        Frame();

        string[] typed = ["320", "50", "0", "12"];
        for (var i = 0; i < 4; i++)
        {
            // The tap moves the keyboard focus, so the text typed next goes into this field and
            // not the one before.
            TapField(i);
            Frame(InputEvent.Typed(typed[i]));
        }
        Frame();

        Assert.Equal(("320", "50", "0", "12"), (sdk.BannerWidth, sdk.BannerHeight, sdk.BannerPosx, sdk.BannerPosy));
        // The fields are drawn after the grid's texts, and while empty they add no text at all.
        // The bar after 12 is the caret of the field that still has the focus.
        Assert.Equal(["320", "50", "0", "12|"], Drawn().Skip(Grid.Length));
    }

    /// <summary>Steps frames while requests run in real time until the condition holds; false after a minute.</summary>
    private bool Pump(Func<bool> condition)
    {
        // Real time is measured here, not the world's fake clock, because the stub server answers
        // over a real connection. Frames must keep running meanwhile, or the answers would never
        // reach the label.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1)) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// For the time, the content is unwrapped before it is shown; for the two rankings, the whole
    /// answer is shown as it came.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "/app/v1/game/gettime", """{"code":0,"content":"2027-01-02 12:00"}""", "2027-01-02 12:00")]
    [InlineData(3, 3, "/app/v1/rank/today", """{"code":0,"content":[{"name":"Ann"}]}""", """{"code":0,"content":[{"name":"Ann"}]}""")]
    [InlineData(3, 4, "/app/v1/rank/total", """{"code":0,"content":[{"name":"Bob"}]}""", """{"code":0,"content":[{"name":"Bob"}]}""")]
    public async Task The_server_buttons_show_what_the_game_server_answers(int row, int column, string path, string answer, string shown)
    {
        await using var stub = await StubServer.StartAsync();
        // Other paths get a different code, so a button that asked for the wrong thing could not
        // bring up the expected text.
        stub.Handle = ctx => ctx.Request.Path == path ? ctx.Response.WriteAsync(answer) : ctx.Response.WriteAsync("""{"code":9}""");
        // Every server address points at the stub, which keeps the requests on this machine.
        NetSettings.Current = new NetSettings { GameServer = stub.Base, ParamServer = stub.Base, UpdateHost = stub.Base };
        // An account must be set, as without one the rank upload refuses to send.
        SDKService.Instance._kelvoAccount = "acc1";
        Tap(0, 9);
        Frame();

        Tap(row, column);

        Assert.True(Pump(() => label.text == shown), $"the label shows {label.text}");
        // Counts requests to this path alone; requests to other paths do not fail the test.
        Assert.Single(stub.Requests, r => r.Path == path);
    }

    [Fact]
    public async Task Up_rank_score_and_the_upload_test_reach_the_server_and_the_upload_answer_is_logged()
    {
        await using var stub = await StubServer.StartAsync();
        stub.Handle = ctx => ctx.Response.WriteAsync(ctx.Request.Path == "/app/v1/upload/image" ? "stored" : """{"code":0}""");
        NetSettings.Current = new NetSettings { GameServer = stub.Base, ParamServer = stub.Base, UpdateHost = stub.Base };
        SDKService.Instance._kelvoAccount = "acc1";
        Tap(0, 9);
        Frame();

        // Both requests are started before waiting, so they may arrive in either order. The wait
        // below therefore asks for both results.
        Tap(3, 2);
        Tap(4, 1);

        Assert.True(Pump(() => tw.Log.Contains("[plain] result:stored") && stub.Requests.Any(r => r.Path == "/app/v1/rank/upload")));
        // Checked as a prefix, because more fields follow the score.
        Assert.StartsWith("kelvoUdid=acc1&userHead=1&userName=DEBUG&rankName=normal&userScore=11.2&",
            Encoding.UTF8.GetString(stub.Requests.Single(r => r.Path == "/app/v1/rank/upload").Body));
        var upload = stub.Requests.Single(r => r.Path == "/app/v1/upload/image");
        Assert.Equal("POST", upload.Method);
        Assert.Contains("upload-test.png", Encoding.UTF8.GetString(upload.Body));
        // The server keeps the picture for the device and the account it names.
        Assert.Equal("?kelvoUdid=" + Uri.EscapeDataString(SDKService.Instance._kelvoUdid) + "&kelvoAccount=acc1", upload.Query);
    }

    [Fact]
    public async Task With_the_services_off_the_upload_test_sends_the_file_it_is_given_where_it_is_told_and_logs_the_answer()
    {
        await using var stub = await StubServer.StartAsync();
        stub.Handle = ctx => ctx.Response.WriteAsync("kept");
        var file = Path.Combine(tw.DataDir, "shot.png");
        File.WriteAllBytes(file, Encoding.ASCII.GetBytes("not much of a picture"));
        // With the services disabled the upload ignores the game server and takes its address,
        // file and file name from the three test settings.
        NetSettings.Current = new NetSettings { Enabled = false, GameServer = stub.Base, TestUploadUrl = stub.Base + "/elsewhere", TestUploadFile = file, TestUploadName = "mine.png" };
        Tap(0, 9);
        Frame();

        Tap(4, 1);

        Assert.True(Pump(() => tw.Log.Contains("[plain] result:kept")));
        // Single also proves that nothing else was sent. The file holds plain ASCII text so that
        // it can be found in the decoded request body.
        var body = Encoding.UTF8.GetString(stub.Requests.Single().Body);
        Assert.Equal("/elsewhere", stub.Requests.Single().Path);
        Assert.Contains("mine.png", body);
        Assert.Contains("not much of a picture", body);
    }

    [Fact]
    public void The_ad_and_log_switches_toggle()
    {
        Tap(0, 9);
        Frame();
        Tap(2, 9);
        Tap(3, 9);
        Assert.Equal((true, true), (TestSDK.SKIP_ADS, TestSDK.USE_SDK_LOG));
        // A second tap on the same switch turns it off and leaves its neighbour as it was.
        Tap(2, 9);
        Assert.Equal((false, true), (TestSDK.SKIP_ADS, TestSDK.USE_SDK_LOG));
    }

    [Fact]
    public void Review_reports_a_short_visit_to_the_store_as_failed_a_long_one_as_done_and_then_does_nothing()
    {
        Tap(0, 9);
        Frame();
        var mark = tw.Log.Count;
        Tap(1, 0);
        Assert.Equal("[error] True", LogAfter(mark).Last());
        // The clock does not move between the two calls, so the visit lasts 0 seconds and fails.
        tw.World.SetFocus(false);
        tw.World.SetFocus(true);
        Assert.Equal("[error] 评论失败", tw.Log[^1]);
        Assert.Equal("评论失败", label.text);

        // Away long enough on the store page counts as rated.
        Tap(1, 0);
        tw.World.SetFocus(false);
        // 15 seconds is just over the 14 needed for a rating.
        tw.Clock.UtcNow += TimeSpan.FromSeconds(15);
        tw.World.SetFocus(true);
        Assert.Equal("[error] 评论成功", tw.Log[^1]);
        Assert.Equal("评论成功", label.text);

        Assert.Equal(1, Prefs.GetInt("_KELVO_RATE_US_"));
        // Once rated, the button does not even log the True that a working review logs on opening
        // the store.
        mark = tw.Log.Count;
        Tap(1, 0);
        Frame();
        Assert.Empty(LogAfter(mark));
    }

    /// <summary>
    /// A level's pAdd is what leads to the next price. Within the first tier it is 60, so level 24
    /// costs 1440; there it becomes 2 * 1440 + 3 * 60 = 3060, which makes level 25 cost 4500, and
    /// from then on the step is 180.
    /// </summary>
    [Fact]
    public void The_seller_price_test_logs_749_levels_with_the_tier_steps()
    {
        Tap(0, 9);
        Frame();
        var mark = tw.Log.Count;
        Tap(1, 1);
        var lines = LogAfter(mark);

        // The first line is the answer of the missing analytics manager; the price run follows it.
        Assert.Equal("[error] False", lines[0]);
        var levels = lines.Skip(1).Where(l => l.StartsWith("[plain] lv:")).ToList();
        // Levels 1 to 749 are logged, and the saved level ends one higher, at 750.
        Assert.Equal(749, levels.Count);
        Assert.Equal("[plain] lv:1_pAdd:60_price:60_upgrade:1.4736842105263157", levels[0]);
        // At the last level of a tier the increment is twice the price and three times the tier's step.
        foreach (var (level, text) in new[]
        {
            (24, "lv:24_pAdd:3060_price:1440_upgrade:"), (25, "lv:25_pAdd:180_price:4500_upgrade:"), (26, "lv:26_pAdd:180_price:4680_upgrade:"),
            (149, "lv:149_pAdd:4388580_price:2172420_upgrade:"), (150, "lv:150_pAdd:43740_price:6561000_upgrade:"), (200, "lv:200_pAdd:218700_price:26244000_upgrade:"),
        })
            Assert.StartsWith("[plain] " + text, levels[level - 1]);
        Assert.EndsWith("_upgrade:Infinity", levels[^1]);
        // The price stays at the top of the integer range once it gets there.
        Assert.Equal((750, int.MaxValue), (tw.SavedInts()[Seller + "_level"], tw.SavedInts()[Seller + "_price"]));

        // A second run starts again from the first level.
        mark = tw.Log.Count;
        // The first run left level 750 and the top price in the preferences, so identical lines
        // show that a run resets both before it starts.
        Tap(1, 1);
        Assert.Equal(levels, LogAfter(mark).Where(l => l.StartsWith("[plain] lv:")));
    }
}
