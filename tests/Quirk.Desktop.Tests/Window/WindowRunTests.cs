using Quirk.Desktop.Tests.Support;
using Quirk.Engine.Rendering;
using StbImageSharp;

namespace Quirk.Desktop.Tests.Window;

/// <summary>The real executable in a real window (software OpenGL under Xvfb in CI).</summary>
public sealed class WindowRunTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static ImageResult Png(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    private static Color32 At(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }

    private static readonly Color32 Black = new(0, 0, 0, 255);

    [WindowFact]
    public void The_showcase_in_a_wide_window_is_letterboxed_with_its_sprites_where_they_belong()
    {
        var r = DesktopProcess.Run(dir.Path, "--scene", "Showcase", "--window-size", "800x900", "--seconds", "1",
            "--screenshot", "view.png", "--screenshot-window", "window.png", "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var view = Png(dir["view.png"]);
        var window = Png(dir["window.png"]);
        Assert.Equal((506, 900), (view.Width, view.Height));
        Assert.Equal((800, 900), (window.Width, window.Height));

        // Places of the 540 x 960 showcase, times 900/960; rows from the top.
        Assert.Equal(new Color32(255, 0, 0, 255), At(view, 112, 168));     // red square
        Assert.Equal(new Color32(0, 255, 0, 255), At(view, 323, 192));     // green square
        Assert.Equal(new Color32(255, 255, 0, 255), At(view, 182, 332));   // yellow over blue
        Assert.Equal(new Color32(0, 0, 255, 255), At(view, 135, 379));     // blue
        Assert.Equal(new Color32(255, 0x80, 0, 255), At(view, 51, 848));   // orange UI image
        Assert.Equal(new Color32(0x1B, 0x1F, 0x3B, 255), At(view, 84, 168)); // background

        foreach (var (x, y) in new[] { (0, 0), (146, 450), (653, 450), (799, 899) })
            Assert.Equal(Black, At(window, x, y));
        Assert.Equal(new Color32(255, 0, 0, 255), At(window, 147 + 112, 168));
        Assert.Equal(new Color32(0x1B, 0x1F, 0x3B, 255), At(window, 147, 450));
    }

    [WindowFact]
    public void The_sandbox_played_from_a_script_in_the_window_logs_each_report_and_saves_a_picture()
    {
        var script = Fixtures.SandboxScript;

        // The dial turns by pixels moved, so the view is the reference size, as headless.
        var r = DesktopProcess.Run(dir.Path, "--scene", "Sandbox", "--window-size", "1080x1920", "--seconds", "8", "--input", script,
            "--screenshot", "sandbox.png", "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var reports = File.ReadAllLines(dir["run.log"]).Where(l => l.StartsWith("[plain] Sandbox: ")).ToList();
        Assert.Equal(Fixtures.SandboxReports, reports);
        var picture = Png(dir["sandbox.png"]);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        var colours = new HashSet<Color32>();
        for (var y = 0; y < picture.Height; y += 16)
            for (var x = 0; x < picture.Width; x += 16)
                colours.Add(At(picture, x, y));
        Assert.True(colours.Count >= 4, $"the picture has {colours.Count} colours");
    }

    [WindowFact]
    public void The_first_level_played_from_a_script_in_the_window_reaches_the_victory_screen()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "Fixtures", "scripts", "Level1.input");

        var r = DesktopProcess.Run(dir.Path, "--seconds", "10", "--input", script, "--screenshot", "victory.png",
            "--data-dir", dir["data"], "--log-file", dir["run.log"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllLines(dir["run.log"]);
        Assert.Contains("[warning] GameState 状态切换至 ConclusionState", log);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        Assert.True(File.Exists(Path.Combine(dir["data"], "Level1.0#1.json")));

        // The victory panel's cream face fills the middle of the view; the coin band is Sun-coloured.
        var picture = Png(dir["victory.png"]);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.Equal(new Color32(0xF7, 0xF4, 0xEA, 255), At(picture, 60, 560));
        var colours = new HashSet<Color32>();
        for (var y = 0; y < picture.Height; y += 12)
            for (var x = 0; x < picture.Width; x += 12)
                colours.Add(At(picture, x, y));
        Assert.True(colours.Count > 20, $"only {colours.Count} colours: the picture looks blank");
    }

    [WindowFact]
    public void Full_screen_on_and_off_gives_back_the_letterboxed_picture_and_F12_saves_one_picture_a_press()
    {
        var script = dir.Write("keys.input", """
            1.0 key F11
            1.5 key F12
            2.0 key F11
            2.6 key F12
            2.8 key F12
            3.0 key F12
            """);

        var r = DesktopProcess.Run(dir.Path, "--scene", "Showcase", "--seconds", "4", "--input", script,
            "--screenshot", "view.png", "--screenshot-window", "window.png", "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var shots = Directory.GetFiles(dir["data"], "screenshot-*.png").Order().ToList();
        Assert.Equal(4, shots.Count);

        // Full screen on the 1920 x 1200 screen: a 675 x 1200 view, the showcase at 1200/960 of its 540 x 960 places.
        var full = Png(shots[0]);
        Assert.Equal((675, 1200), (full.Width, full.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), At(full, 150, 225));
        Assert.Equal(new Color32(0, 255, 0, 255), At(full, 431, 256));

        // Back in the window: the whole view again, at its first size, bars and all.
        var view = Png(dir["view.png"]);
        var window = Png(dir["window.png"]);
        Assert.Equal((540, 960), (view.Width, view.Height));
        Assert.Equal((540, 960), (window.Width, window.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), At(view, 120, 180));
        Assert.Equal(new Color32(0, 0, 255, 255), At(view, 145, 405));
        Assert.Equal(new Color32(255, 0x80, 0, 255), At(view, 55, 905));
        foreach (var shot in shots.Skip(1)) Assert.Equal((540, 960), (Png(shot).Width, Png(shot).Height));
    }

    [WindowFact]
    public void The_logo_stays_itself_while_the_screens_go_up_ahead()
    {
        var r = DesktopProcess.Run(dir.Path, "--frames", "40", "--screenshot", "logo.png", "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // The mint squares in the middle of the magnifier; a picture put up ahead used to stand in for the logo.
        var picture = Png(dir["logo.png"]);
        var mint = 0;
        for (var y = 300; y < 560; y += 4)
            for (var x = 140; x < 400; x += 4)
            {
                var c = At(picture, x, y);
                if (c.R < 40 && c.G > 180 && c.B > 130 && c.B < 190) mint++;
            }
        Assert.True(mint > 50, $"{mint} mint pixels: the logo is not drawn");
    }

    [WindowFact]
    public void A_paused_game_draws_nothing_new_until_the_key_that_resumes_it_which_is_drawn_in_its_frame()
    {
        var script = dir.Write("pause.input", """
            3.0 key Escape
            5.0 key Escape
            """);

        var r = DesktopProcess.Run(dir.Path, "--frames", "400", "--input", script, "--mute", "--perf", "perf.tsv", "--data-dir", dir["data"]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = File.ReadAllLines(dir["perf.tsv"]);
        var header = lines[0].Split('\t');
        int time = Array.IndexOf(header, "time"), drawn = Array.IndexOf(header, "drawn");
        var frames = lines.Skip(1).TakeWhile(l => !l.StartsWith("summary", StringComparison.Ordinal)).Select(l => l.Split('\t')).ToList();
        // The pause: the longest run of frames in which game time stands still.
        var (start, length) = (0, 0);
        for (int i = 0, j; i < frames.Count; i = j)
        {
            for (j = i + 1; j < frames.Count && frames[j][time] == frames[i][time]; j++) { }
            if (j - i > length) (start, length) = (i, j - i);
        }
        Assert.InRange(length, 90, 150);
        var pause = frames.GetRange(start, length);
        // The menu is drawn as it opens, then nothing until Escape closes it in the pause's last frame.
        Assert.Equal("1", pause[0][drawn]);
        Assert.All(pause.Skip(3).SkipLast(1), f => Assert.Equal("0", f[drawn]));
        Assert.Equal("1", pause[^1][drawn]);
    }

    [RealPointerFact]
    public void The_sandbox_played_with_the_real_mouse_clicks_drags_and_turns()
    {
        string[] args = ["--scene", "Sandbox", "--window-size", "540x960", "--seconds", "12", "--screenshot", "after.png",
            "--data-dir", dir["data"], "--log-file", dir["run.log"]];
        using var game = DesktopProcess.Start(dir.Path, null, args, out var stdout, out var stderr);
        var mouse = RealPointer.ForWindowOf(game);
        Thread.Sleep(1000);

        // The button, in window pixels from the top-left.
        mouse.MoveTo(270, 205);
        mouse.Press(1);
        Thread.Sleep(150);
        mouse.Release(1);
        Thread.Sleep(400);

        // The ball taken at its middle and dragged left onto the ring (it keeps its offset from the finger).
        mouse.MoveTo(370, 380);
        mouse.Press(1);
        Thread.Sleep(150);
        for (var x = 350; x >= 170; x -= 20) mouse.MoveTo(x, 380);
        Thread.Sleep(300);
        mouse.Release(1);
        Thread.Sleep(400);

        // The dial: the left button near its middle, the right button adds the mirrored finger, then a sweep upwards.
        mouse.MoveTo(240, 630);
        mouse.Press(1);
        Thread.Sleep(200);
        mouse.Press(3);
        Thread.Sleep(200);
        for (var y = 620; y >= 590; y -= 6) mouse.MoveTo(240, y);
        Thread.Sleep(200);
        // Letting go of the left button lifts both fingers in one frame, which ends the gesture.
        mouse.Release(1);
        mouse.Release(3);

        var r = DesktopProcess.Wait(game, args, stdout, stderr);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var reports = File.ReadAllLines(dir["run.log"]).Where(l => l.StartsWith("[plain] Sandbox: ")).ToList();
        Assert.Equal("[plain] Sandbox: click Button", reports.FirstOrDefault());
        Assert.Contains("[plain] Sandbox: end drag Ball on Slot", reports);
        Assert.Contains(reports, l => l.StartsWith("[plain] Sandbox: rotate Dial "));
    }

    [RealPointerFact]
    public void A_click_quicker_than_a_frame_still_presses_the_button()
    {
        string[] args = ["--scene", "Sandbox", "--window-size", "540x960", "--seconds", "4", "--data-dir", dir["data"], "--log-file", dir["run.log"]];
        using var game = DesktopProcess.Start(dir.Path, null, args, out var stdout, out var stderr);
        var mouse = RealPointer.ForWindowOf(game);
        Thread.Sleep(1000);

        mouse.MoveTo(270, 205);
        mouse.QuickClick(1);

        var r = DesktopProcess.Wait(game, args, stdout, stderr);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("[plain] Sandbox: click Button", File.ReadAllLines(dir["run.log"]));
    }
}
