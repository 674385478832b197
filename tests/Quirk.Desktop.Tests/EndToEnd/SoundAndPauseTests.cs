using Quirk.Desktop.Tests.Support;

namespace Quirk.Desktop.Tests.EndToEnd;

/// <summary>The sounds a played session starts, and the pause menu that stops game time, headless.</summary>
public sealed class SoundAndPauseTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static string Level1Script => Path.Combine(AppContext.BaseDirectory, "Fixtures", "scripts", "Level1.input");

    private DesktopProcess.Result Play(string script, params string[] more)
        => DesktopProcess.Run(dir.Path, ["--headless", "--seconds", "12", "--input", script, "--data-dir", dir["data"], "--sound-log", dir["sounds.tsv"], "--log-file", dir["run.log"], .. more]);

    private string[] Sounds() => File.ReadAllLines(dir["sounds.tsv"]);

    [Fact]
    public void The_opening_level_taps_turns_each_card_over_and_ends_with_the_victory_the_wheel_and_the_coins_one_after_the_other()
    {
        var r = Play(Level1Script);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // The tap, the page it turns and the victory it brings start in one frame; they are heard a tenth of a second apart.
        Assert.Equal(
        [
            "4.000\ttap", "4.100\tpage", "5.000\ttap", "5.100\tpage", "6.000\ttap", "6.100\tpage",
            "7.000\ttap", "7.100\tpage", "7.200\tvictory", "8.000\twheel", "8.500\tcoins",
        ], Sounds());
        // Headless there is no device: one line says so, and the game runs the same.
        Assert.Single(File.ReadAllLines(dir["run.log"]), l => l.StartsWith("[plain] sound: "));
    }

    [Theory]
    [InlineData("--mute")]
    [InlineData("switched off")]
    public void Muted_or_switched_off_nothing_sounds(string how)
    {
        if (how == "switched off") dir.Write("data/prefs.json", "{ \"Sound\": 0, \"Music\": 0 }");

        var r = how == "--mute" ? Play(Level1Script, "--mute") : Play(Level1Script);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Empty(Sounds());
        Assert.Contains("[warning] GameState 状态切换至 ConclusionState", File.ReadAllLines(dir["run.log"]));
    }

    [Fact]
    public void Escape_stops_game_time_until_it_is_pressed_again()
    {
        // The pause opens before the second card's tap: the taps on the menu reach no card, and the
        // level goes on where it stopped, two seconds late.
        var script = dir.Write("paused.input", """
            4.0 down 540 960
            4.1 up
            4.5 key Escape
            5.0 down 540 960
            5.1 up
            6.5 key Escape
            7.0 down 540 960
            7.1 up
            8.0 down 540 960
            8.1 up
            9.0 down 540 960
            9.1 up
            """);

        var r = Play(script, "--log-time");

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Script time 7.0 is game time 5.0: the two seconds of the pause did not pass in the game.
        Assert.Equal(["4.000\ttap", "4.100\tpage", "5.000\ttap", "5.100\tpage", "6.000\ttap", "6.100\tpage", "7.000\ttap", "7.100\tpage", "7.200\tvictory"],
            Sounds().Take(9));
    }
}
