/*
 * Checks booting into a scene and swapping scenes while the world runs. The constructor sets the
 * build list and registers two scenes whose roots carry Probe components, and Probe.Calls then
 * shows the order of the life-cycle calls. LoadSceneAsync only asks for a load; the next Step
 * tears the old scene down and brings up the new one. Probe.Calls and bootSeen are static, so the
 * tests depend on running one at a time.
 */
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.Scenes;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Scenes;

[Collection(WorldCollection.Name)]
public sealed class SceneLoadTests : IDisposable
{
    private readonly TestWorld tw = new();
    /// <summary>
    /// Static because the start-up hook is. It is null except in the boot test, so the hook records
    /// nothing when other tests boot a world.
    /// </summary>
    private static List<string>? bootSeen;

    public SceneLoadTests()
    {
        tw.World.Scenes.SetBuildList(["Logo", "Game", "Test"]);
        tw.World.Scenes.Register(BuildScene("Logo", "logo"));
        tw.World.Scenes.Register(BuildScene("Game", "a", "b"));
    }

    public void Dispose()
    {
        bootSeen = null;
        tw.Dispose();
    }

    /// <summary>
    /// The roots are templates, whose components do not wake when they are added, so the tag is in
    /// place before the probe's Awake.
    /// </summary>
    private static SceneAsset BuildScene(string name, params string[] probeRoots)
    {
        var roots = new List<SceneObject>();
        foreach (var rootName in probeRoots)
        {
            var root = SceneObject.CreateTemplate(rootName);
            root.AddComponent<Probe>().Tag = rootName;
            roots.Add(root);
        }
        return new SceneAsset(name, roots);
    }

    [AfterFirstSceneLoad]
    private static void AfterFirstScene() => bootSeen?.Add($"{SceneManager.ActiveScene.Name}: {string.Join(" ", Probe.Calls)}");

    [Fact]
    public void Boot_loads_the_first_scene_then_runs_the_start_up_hooks_once()
    {
        // Has to come before Boot, since it lets the world find the marked hook in this assembly.
        ComponentRegistry.Register(typeof(SceneLoadTests).Assembly);
        bootSeen = new List<string>();
        tw.World.Boot();
        tw.Step();
        SceneManager.LoadSceneAsync("Game");
        tw.Step(2);

        // No logo.Start in the text: the hook runs after the scene wakes but before its first
        // frame. The single entry shows that loading "Game" did not run it again.
        Assert.Equal(["Logo: logo.Awake logo.OnEnable"], bootSeen);
        Assert.Throws<InvalidOperationException>(() => tw.World.Boot());
    }

    [Fact]
    public void A_load_completes_on_the_next_frame_replacing_all_roots_but_the_kept_ones()
    {
        tw.World.Boot();
        Probe.NextTag = "keeper";
        var keeper = new SceneObject("keeper").AddComponent<Probe>();
        // Given a component, this keeps the whole object, as the check on keeper.SceneObject below
        // shows.
        EngineObject.KeepAcrossLoads(keeper);
        var loose = new SceneObject("loose");
        SceneManager.SceneLoaded += (scene, _) => Probe.Calls.Add($"SceneLoaded {scene.Name} {SceneManager.ActiveScene.Name}");
        // Gets the Start calls of "logo" and "keeper" out of the way, so that after the clear the
        // log holds only what the load brings.
        tw.Step();
        Probe.Calls.Clear();

        var op = SceneManager.LoadSceneAsync(1);
        Assert.False(op.IsDone);
        Assert.Equal("Logo", SceneManager.ActiveScene.Name);
        Assert.Empty(Probe.Calls);
        tw.Step();

        Assert.True(op.IsDone);
        Assert.Equal(("Game", 1), (SceneManager.ActiveScene.Name, SceneManager.ActiveScene.BuildIndex));
        // The old scene is gone before the new one wakes, both roots wake before the handler hears
        // of it, and Start and Update follow in the same frame. The keeper gets no second Awake or
        // Start.
        Assert.Equal(["logo.OnDisable", "logo.OnDestroy", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "SceneLoaded Game Game",
            "a.Start", "b.Start", "keeper.Update", "a.Update", "b.Update"], Probe.Calls);
        Assert.True(loose.IsDestroyed);
        Assert.True(EngineObject.Alive(keeper));
        Assert.True(keeper.SceneObject.IsKeptAcrossLoads);
        Assert.Null(SceneObject.FindByName("logo"));
        Assert.Equal(["a", "b"], SceneManager.ActiveScene.RootObjects.Select(r => r.Name));
    }

    private sealed class Seeker : Behaviour
    {
        public string look = "";
        public bool saw;
        protected internal override void Awake() => saw = SceneObject.FindByName(look) is not null;
    }

    [Fact]
    public void Awake_of_one_root_already_finds_the_other_roots_of_its_scene()
    {
        var first = SceneObject.CreateTemplate("first");
        first.AddComponent<Seeker>().look = "second";
        // "first" is listed ahead of "second", so its Awake finds the other only if the whole
        // scene is in place before any root wakes.
        tw.World.Scenes.Register(new SceneAsset("Pair", [first, SceneObject.CreateTemplate("second")]));

        tw.World.Boot("Pair");

        Assert.True(SceneObject.FindByName("first")!.GetComponent<Seeker>()!.saw);
    }

    private sealed class LeavesSomething : Behaviour
    {
        /// <summary>
        /// Runs in the middle of the teardown, when the old scene is going and the new one is not
        /// yet up.
        /// </summary>
        protected internal override void OnDestroy() => new SceneObject("left behind");
    }

    [Fact]
    public void An_object_made_while_the_old_scene_is_torn_down_lands_in_the_new_scene()
    {
        tw.World.Boot();
        new SceneObject("host").AddComponent<LeavesSomething>();
        SceneManager.LoadSceneAsync("Game");
        tw.Step();

        var left = SceneObject.FindByName("left behind");
        Assert.NotNull(left);
        Assert.Same(SceneManager.ActiveScene, left.Scene);
    }

    [Fact]
    public void An_unknown_scene_fails_at_the_call_and_later_frames_go_on()
    {
        tw.World.Boot();
        // Assert.Throws wants the exact type, so an unknown name and an index outside the build
        // list must stay different exceptions.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadSceneAsync(7));
        tw.Step(2);
        Assert.Equal("Logo", SceneManager.ActiveScene.Name);
        Assert.Equal(2, Probe.Calls.Count(c => c == "logo.Update"));
    }

    [Fact]
    public void A_throwing_scene_loaded_handler_is_logged_and_the_other_handlers_still_run()
    {
        tw.World.Boot();
        var heard = new List<string>();
        // The throwing handlers are added first: a plain delegate call would stop at them, so the
        // later ones are heard only if each handler is called on its own.
        SceneManager.SceneLoaded += (_, _) => throw new InvalidOperationException("handler broke");
        SceneManager.SceneLoaded += (scene, _) => heard.Add(scene.Name);
        var op = SceneManager.LoadSceneAsync("Game");
        op.Completed += _ => throw new InvalidOperationException("completion broke");
        op.Completed += o => heard.Add("completed " + o.SceneName);
        tw.Step();

        // The operation's own handlers run before the SceneLoaded ones.
        Assert.Equal(["completed Game", "Game"], heard);
        Assert.Contains("[error] scene-loaded handler: InvalidOperationException: handler broke", tw.Log);
        Assert.Contains("[error] scene-load handler: InvalidOperationException: completion broke", tw.Log);
        Assert.Contains("a.Update", Probe.Calls);
    }
}
