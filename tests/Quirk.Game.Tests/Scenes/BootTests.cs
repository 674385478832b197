/*
 * Boots the world in different scenes and follows where the launch leads. From Logo it must fade
 * the logo, load Game, enter home and then the game phase; the other scenes must stay as they are,
 * without a GameManager. Each scene load is recorded with the length of the log at that moment,
 * which lets the test order loads against log lines.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Scenes;
using Quirk.Engine.UI;
using Quirk.Game.App;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.Scenes;

[Collection(WorldCollection.Name)]
public sealed class BootTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly List<(string Scene, int LogLines)> loads = new();

    public BootTests() => tw.World.Scenes.SceneLoaded += (scene, _) => loads.Add((scene.Name, tw.Log.Count));

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Launch_in_the_logo_scene_fades_the_logo_and_reaches_home_after_the_game_scene_loads()
    {
        tw.World.Boot("Logo");
        var alphas = new List<(float Time, float Alpha)>();
        while (tw.World.Clock.SinceStart < 3f)
        {
            tw.Step();
            // The lookup gives null once the logo's scene is gone, so samples are kept only while
            // the logo exists.
            var logo = SceneObject.FindByName("Canvas/Logo")?.GetComponent<Image>();
            if (logo is not null) alphas.Add((tw.World.Clock.SinceStart, logo.color.A));
        }

        Assert.Equal(["Logo", "Logo", "Game"], loads.Select(l => l.Scene));
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
        var home = tw.Log.ToList().IndexOf("[warning] LoginState 状态切换至 HomeState");
        // A load recorded with n log lines means the next line gets index n, so an index of at
        // least n was written after that load. A missing line gives -1 and fails.
        Assert.True(home >= loads[2].LogLines, string.Join("\n", tw.Log));

        Assert.All(alphas.Where(a => a.Time < 1f), a => Assert.Equal(1f, a.Alpha));
        // The window stays clear of 1 s and 2 s, where the fade starts and is cut off, so a frame
        // on either edge cannot upset the check that alpha falls with every frame.
        var fading = alphas.Where(a => a.Time is > 1.05f and < 1.99f).Select(a => a.Alpha).ToList();
        Assert.NotEmpty(fading);
        Assert.All(fading.Zip(fading.Skip(1)), p => Assert.True(p.Second < p.First));
        // The fade is cut off at 2 s, before it reaches 0: the logo keeps its last alpha until the scene goes.
        var afterCut = alphas.Where(a => a.Time > 2.01f).Select(a => a.Alpha).ToList();
        Assert.NotEmpty(afterCut);
        Assert.Single(afterCut.Distinct());
        Assert.InRange(afterCut[0], 0.001f, fading[^1]);

        Assert.True(GameManager.instance!.SceneObject.IsKeptAcrossLoads);
        Assert.NotNull(UIManager.instance);
        // Entering home creates the first level, and one frame later the game phase starts.
        Assert.Equal(EAppState.game, GameManager.instance.eAppState);
        Assert.True(tw.Log.ToList().IndexOf("[warning] HomeState 状态切换至 GameState") > home);
        Assert.Single(tw.World.AllRoots(), r => r.Name == "GameManager");
        Assert.Empty(tw.World.HookExceptions);
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
    }

    [Theory]
    [InlineData("Test")]
    [InlineData("Showcase")]
    [InlineData("Sandbox")]
    public void Launch_in_the_test_scene_or_a_standalone_scene_stays_there(string scene)
    {
        tw.World.Boot(scene);
        tw.StepSeconds(1f);

        Assert.Equal([scene], loads.Select(l => l.Scene));
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        Assert.Null(GameManager.instance);
    }
}
