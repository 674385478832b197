/*
 * Plays the story rule BP_Chapter2 in a test world whose time moves only when stepped, and checks
 * camera, scenes, panels, reward and outcome. The constructor builds the camera, scenes and
 * characters the rule works on. Tests open the chapter, mostly through ToFirstQuestion, then steer
 * it with ClickOption, a tap or Skip. The path is zoom, tap, spin and first question; the right
 * answer leads to the bar, a second question and the finish, the wrong one to the lonely scene, a
 * tap and the failure. Outcomes arrive in `events`, while the reward and the pause hook are static
 * state shared between tests.
 */
using System.Numerics;
using Quirk.Engine.Animations;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Input;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

/// <summary>
/// xUnit runs the tests of one collection one after another, which static state such as
/// GameData.rewardCoin and ActionTool.A_GamePause depends on.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class BottleChapterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists before the first
    /// scene object is made.
    /// </summary>
    private readonly GameTestWorld tw = new();
    private readonly Camera camera;
    private readonly SceneObject chapter;
    private readonly BP_Chapter2 rule;
    private readonly List<string> events = new();

    public BottleChapterTests()
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        camera = cameraObject.AddComponent<Camera>();
        // The opening size that the zoom sums start from, and the one the camera returns to after
        // the right answer.
        camera.orthographicSize = 9.6f;
        cameraObject.AddComponent<GameCamera>();

        rule = Scenery.Chapter<BP_Chapter2>("Party", "L_Party");
        chapter = rule.SceneObject;
        // The rule picks scenes and panels by index, so the order matters: scene 0 is the table, 1
        // the bar after a right answer, 2 the lonely scene. Panels 0 and 3 ask for a tap, 1 and 2
        // are the questions.
        rule.Scences = [Child("Table"), Child("Bar"), Child("Alone")];
        rule.UIPanel = [Child("SpinPrompt"), Child("Question1"), Child("Question2"), Child("TapPrompt")];
        var bottle = rule.Scences[0].Child("Bottle");
        rule.Bottle = bottle.AddComponent<Animation>();
        // Keeps the bottle still until the rule spins it.
        rule.Bottle.playAutomatically = false;
        // One full turn in a clip of length 1, so normalized time reads directly as a fraction of
        // a turn: 0.53 is about 191 degrees.
        rule.Bottle.AddClip(new AnimationClip
        {
            name = BP_Chapter2.SpinClip,
            length = 1,
            tracks = [new AnimationTrack { property = AnimatedProperty.Rotation, keys = [[0, 0], [1, -360]] }],
        });
        // Two different orders, so the tests can see that raising the table keeps the glass above
        // the desk.
        rule.deskSprite = [Sprite(rule.Scences[0], "Desk", 1), Sprite(bottle, "Glass", 2)];
        rule.BottleCoverObj = rule.Scences[0].Child("Cover");
        // Hidden at first, as is the kiss object below, so that either one showing later is the
        // rule's doing.
        rule.BottleCoverObj.SetActive(false);
        rule.BottleHideObj = [rule.Scences[0].Child("Crowd")];
        rule.bottlePlayer = Player(rule.Scences[0], "Picked", Vector2.Zero);
        rule.scence2Player = Player(rule.Scences[1], "Boy", new Vector2(-1, 0));
        rule.scence2Bartender = Player(rule.Scences[1], "Girl", new Vector2(1, 0));
        rule.scence3Player = Player(rule.Scences[2], "Lonely", Vector2.Zero);
        rule.KissObj = rule.Scences[1].Child("Kiss");
        rule.KissObj.SetActive(false);
        Scenery.Listen(rule, events);
    }

    public void Dispose() => tw.Dispose();

    private SceneObject Child(string name) => chapter.Child(name);


    private static SpriteRenderer Sprite(SceneObject parent, string name, int order)
    {
        var r = parent.Child(name).AddComponent<SpriteRenderer>();
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Starts the character away from its target so that it has to walk: target (-1, 0) starts at
    /// (-5, 3) and (1, 0) at (5, 3). The first of the two looks is shown and the second hidden; a
    /// test sees the swap when the second one shows.
    /// </summary>
    private static BottlePlayer Player(SceneObject parent, string name, Vector2 target)
    {
        var o = parent.Child(name);
        o.Transform.LocalPosition = new Vector3(target.X * 5, 3, 0);
        var player = o.AddComponent<BottlePlayer>();
        player.PlayerCharacter = [o.Child("Before"), o.Child("After")];
        player.PlayerCharacter[1].SetActive(false);
        player.tarPos = [target];
        return player;
    }

    /// <summary>
    /// A tap: press and release at one point, then two steps, so callers can check the reaction at
    /// once.
    /// </summary>
    private void Release()
    {
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(540, 960)));
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, new Vector2(540, 960)));
        tw.Step(2);
    }

    /// <summary>
    /// Reads the object's own flag and not its parents', so a child of a hidden scene can still
    /// count as showing.
    /// </summary>
    private bool Showing(SceneObject o) => o.ActiveSelf;

    /// <summary>
    /// The name has to match the clip name the constructor takes from BP_Chapter2.SpinClip, or the
    /// lookup finds no state.
    /// </summary>
    private float SpinTime => rule.Bottle!["BottleRoate"]!.NormalizedTime;

    /// <summary>Opens the chapter and plays it to its first question.</summary>
    private void ToFirstQuestion()
    {
        chapter.SetActive(true);
        tw.Step();
        Assert.True(tw.StepUntil(() => Showing(rule.UIPanel[0]), maxSeconds: 4f));
        Release();
        Assert.True(rule.isStartRotateBottle);
        Assert.False(Showing(rule.UIPanel[0]));
        // Taken right after the tap, to measure how long the question is held back.
        var spun = tw.World.Clock.SinceStart;
        tw.StepSeconds(1f);
        // A second into the spin the camera is still where the first zoom left it; the second zoom
        // belongs to the time after the spin.
        Assert.InRange(camera.orthographicSize, 4.9f, 5f);
        Assert.True(tw.StepUntil(() => rule.OptionIsEnable, maxSeconds: 10f));
        Assert.True(tw.World.Clock.SinceStart - spun >= 2.5f);
        Assert.Equal(0.53f, SpinTime);
    }

    [Fact]
    public void The_camera_closes_in_on_the_table_and_stops_just_below_5_with_the_table_drawn_over_the_cover()
    {
        chapter.SetActive(true);
        tw.Step();
        Assert.False(camera.GetComponent<GameCamera>()!.Enabled);
        Assert.DoesNotContain(tw.Log, l => l.Contains("重置"));
        // Joining the names checks that the table is the only scene shown, and a failure names the
        // extra ones.
        Assert.Equal("Table", string.Join(" ", rule.Scences.Where(Showing).Select(o => o.Name)));
        Assert.Equal("", string.Join(" ", rule.UIPanel.Where(Showing).Select(o => o.Name)));
        // Together with the first step this is still short of 0.2 s, so the zoom must not have
        // begun.
        tw.StepSeconds(0.15f);
        Assert.Equal(9.6f, camera.orthographicSize, 3);
        // Two units a second from 0.2 s on.
        tw.StepSeconds(0.85f);
        // One second has been stepped, 0.8 s of it zooming: 9.6 - 2 * 0.8 = 8.0.
        Assert.InRange(camera.orthographicSize, 7.9f, 8.1f);
        Assert.False(Showing(rule.BottleCoverObj!));
        Assert.Equal([1, 2], rule.deskSprite.Select(s => s.sortingOrder));

        Assert.True(tw.StepUntil(() => Showing(rule.UIPanel[0]), maxSeconds: 4f));

        // The zoom ends on the first frame below 5, so the overshoot is at most one frame's
        // travel: 2 units a second for 0.02 s is 0.04.
        Assert.InRange(camera.orthographicSize, 5 - 2 * 0.02f, 4.9999f);
        Assert.True(Showing(rule.BottleCoverObj!));
        Assert.False(Showing(rule.BottleHideObj[0]));
        // Both orders go up by 30, from 1 and 2 to 31 and 32, so the order between the two sprites
        // stays.
        Assert.Equal([31, 32], rule.deskSprite.Select(s => s.sortingOrder));
        Assert.InRange(camera.Transform.Position.X, 0.2f, 0.3f);
    }

    [Fact]
    public void A_camera_already_close_skips_the_zoom_and_never_raises_the_table()
    {
        camera.orthographicSize = 4.5f;
        chapter.SetActive(true);
        // Just past the 0.2 s wait: with the size already under 5 there is nothing to zoom, and
        // the prompt comes straight away.
        tw.StepSeconds(0.25f);

        Assert.True(Showing(rule.UIPanel[0]));
        Assert.Equal(4.5f, camera.orthographicSize);
        // Raising the table and showing the cover belong to the zoom, so skipping it leaves both
        // as they were.
        Assert.Equal([1, 2], rule.deskSprite.Select(s => s.sortingOrder));
        Assert.False(Showing(rule.BottleCoverObj!));
    }

    /// <summary>
    /// Each list of frame lengths is repeated until the spin ends. The 0.25 s hitch is the hard
    /// case: at two turns a second the bottle covers half a turn in one frame, enough to jump past
    /// its stopping point.
    /// </summary>
    public static TheoryData<string, float[]> FrameTimes => new()
    {
        { "steady 60 a second", [1 / 60f] },
        { "steady 30 a second", [1 / 30f] },
        { "uneven", [0.005f, 0.05f, 1 / 60f, 0.033f, 0.11f, 0.002f] },
        { "hitches", [1 / 60f, 1 / 60f, 1 / 60f, 0.25f] },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void The_bottle_always_stops_at_its_fixed_turn(string timing, float[] frames)
    {
        chapter.SetActive(true);
        tw.Step();
        // Ends the opening sequence so that the spin can be started alone, without zoom or tap.
        rule.StopAllSequences();
        rule.StartSequence(rule.rotateBottle());
        Assert.True(rule.isStartRotateBottle);
        var seen = new HashSet<float>();
        var i = 0;
        // The 20 s limit turns a spin that never ends into a failed assertion instead of a hanging
        // test.
        for (var t = 0f; rule.isStartRotateBottle && t < 20f; i++)
        {
            var dt = frames[i % frames.Length];
            tw.Step(1, dt);
            t += dt;
            // Collects the tenths of a turn that were seen; needing eight of them rules out a
            // bottle that merely jumps to its final position.
            seen.Add(MathF.Round(SpinTime, 1));
        }

        Assert.False(rule.isStartRotateBottle, timing);
        Assert.Equal(0.53f, SpinTime);
        Assert.True(seen.Count >= 8, $"{timing}: the bottle showed only {seen.Count} tenths of a turn");
        // A further second shows that the bottle rests there and does not drift on.
        tw.StepSeconds(1f);
        Assert.Equal(0.53f, SpinTime);
    }

    [Fact]
    public void The_bottle_turns_twice_a_second_for_a_second_and_then_slows_down()
    {
        chapter.SetActive(true);
        tw.Step();
        rule.StopAllSequences();
        rule.StartSequence(rule.rotateBottle());

        tw.StepSeconds(0.3f);
        // 0.3 s at two turns a second is 0.6 of a turn.
        Assert.InRange(SpinTime, 0.55f, 0.65f);
        tw.StepSeconds(1.7f);
        // The turn wraps at 1, so the check below adds 1 and takes the remainder: going from 0.9
        // to 0.1 gives 0.2 and not -0.8.
        var before = SpinTime;
        tw.StepSeconds(0.2f);
        // About one turn a second by then: a fifth of a turn in 0.2 s.
        Assert.InRange((SpinTime - before + 1) % 1, 0.15f, 0.25f);

        // It comes to rest smoothly: never more than a step's worth of turn from one frame to the next.
        var last = SpinTime;
        var largest = 0f;
        while (rule.isStartRotateBottle)
        {
            tw.Step();
            // The smaller of d and 1 - d is the short way round: from 0.98 to 0.02, d is 0.96 but
            // the bottle moved only 0.04.
            var d = MathF.Abs(SpinTime - last);
            largest = MathF.Max(largest, MathF.Min(d, 1 - d));
            last = SpinTime;
        }
        Assert.InRange(largest, 0f, 0.05f);
    }

    [Fact]
    public void After_the_spin_the_camera_moves_on_to_the_picked_character_and_stops_just_below_4()
    {
        ToFirstQuestion();

        // The same one-frame overshoot as in the first zoom, now at 3 units a second: 4 - 0.06 =
        // 3.94 at the lowest.
        Assert.InRange(camera.orthographicSize, 4 - 3 * 0.02f, 3.9999f);
        Assert.InRange(camera.Transform.Position.X, 0.85f, 0.95f);
        // The raised table, the cover and the hidden crowd are all put back once the spin is over.
        Assert.Equal([1, 2], rule.deskSprite.Select(s => s.sortingOrder));
        Assert.False(Showing(rule.BottleCoverObj!));
        Assert.True(Showing(rule.BottleHideObj[0]));
        Assert.True(Showing(rule.bottlePlayer!.PlayerCharacter[1]));
        Assert.False(Showing(rule.bottlePlayer.PlayerCharacter[0]));
        Assert.True(Showing(rule.UIPanel[1]));
        Assert.Equal(0, rule.OptionId);
        // The hook is set only while a question waits; the answer, Skip and destroying the chapter
        // each clear it.
        Assert.NotNull(ActionTool.A_GamePause);
    }

    [Fact]
    public void The_right_answer_walks_the_pair_in_asks_again_shows_the_closing_picture_and_pays_the_full_reward()
    {
        // Differs from the 50 expected at the end, so a rule that paid nothing would fail.
        GameData.rewardCoin = 10;
        ToFirstQuestion();
        rule.ClickOption(true);
        Assert.True(rule.pause);
        // Past the half second an answer waits before it takes effect, with a tenth of a second
        // left for the new scene.
        tw.StepSeconds(0.6f);

        Assert.False(Showing(rule.UIPanel[1]));
        Assert.Null(ActionTool.A_GamePause);
        Assert.Equal(9.6f, camera.orthographicSize, 2);
        Assert.Equal("Bar", string.Join(" ", rule.Scences.Where(Showing).Select(o => o.Name)));
        // The boy walks in at once, the girl half a second later; neither is there in a tenth of a second.
        Assert.InRange(rule.scence2Player!.Transform.LocalPosition.X, -4.9f, -1.5f);
        // Still at her start, 5 times her target of 1, because she sets off half a second after
        // the boy.
        Assert.Equal(5f, rule.scence2Bartender!.Transform.LocalPosition.X);
        // After the girl has set off, the camera glides towards the pair at half a unit a second.
        var from = camera.Transform.Position;
        tw.StepSeconds(1f);
        // The scene began about 0.1 s before this second and the girl leaves at 0.5 s, so the
        // camera moves for about 0.6 s of it: 0.6 * 0.5 = 0.3.
        Assert.InRange(Vector3.Distance(from, camera.Transform.Position), 0.25f, 0.35f);
        Assert.True(tw.StepUntil(() => Showing(rule.scence2Player.PlayerCharacter[1]), maxSeconds: 6f));
        Assert.InRange(camera.orthographicSize, 3.96f, 3.9999f);
        Assert.Equal(new Vector3(0.6f, 0.6f, -10), camera.Transform.Position, new Near());
        Assert.Equal(new Vector3(-1, 0, 0), rule.scence2Player.Transform.LocalPosition, new Near());
        Assert.Equal(new Vector3(1, 0, 0), rule.scence2Bartender.Transform.LocalPosition, new Near());
        Assert.True(Showing(rule.scence2Bartender.PlayerCharacter[1]));
        Assert.False(Showing(rule.UIPanel[2]));
        // The second question comes up to a second after the pair has met, not in the same frame.
        Assert.True(tw.StepUntil(() => rule.OptionIsEnable, maxSeconds: 1.1f));
        Assert.True(Showing(rule.UIPanel[2]));
        Assert.Equal(1, rule.OptionId);

        // Either answer goes on.
        rule.ClickOption(false);
        tw.StepSeconds(1.6f);
        Assert.False(Showing(rule.UIPanel[2]));
        Assert.True(Showing(rule.KissObj!));
        // The closing picture takes the place of the two characters, so both are hidden while it
        // shows.
        Assert.False(Showing(rule.scence2Player.SceneObject));
        Assert.False(Showing(rule.scence2Bartender.SceneObject));
        Assert.Null(ActionTool.A_GamePause);
        Assert.Equal(50, GameData.rewardCoin);
        // The reward is already in place while the finish has not been reported; that follows
        // within the next second.
        Assert.Empty(events);
        tw.StepSeconds(1f);
        Assert.Equal(["finish L_Party "], events);
    }

    [Fact]
    public void A_wrong_answer_leads_to_the_lonely_scene_and_after_a_tap_and_two_seconds_to_the_failure()
    {
        ToFirstQuestion();
        rule.ClickOption(false);
        tw.StepSeconds(0.6f);

        Assert.Null(ActionTool.A_GamePause);
        // Compared exactly: the camera is set back to its opening position, not moved near it.
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
        Assert.DoesNotContain(rule.UIPanel, Showing);
        tw.StepSeconds(0.5f);
        Assert.Equal("Alone", string.Join(" ", rule.Scences.Where(Showing).Select(o => o.Name)));
        Assert.True(Showing(rule.UIPanel[3]));
        // Without a tap the scene waits; three seconds are more than the two that lead to the
        // failure once tapped.
        tw.StepSeconds(3f);
        Assert.Empty(events);

        Release();
        Assert.True(Showing(rule.scence3Player!.PlayerCharacter[1]));
        Assert.False(Showing(rule.UIPanel[3]));
        // 1.9 s and then 0.2 s more close in on the two-second wait from both sides.
        tw.StepSeconds(1.9f);
        Assert.Empty(events);
        tw.StepSeconds(0.2f);
        Assert.Equal(["fail L_Party"], events);
        Assert.Contains("[plain] 重置", tw.Log);
    }

    [Fact]
    public void Of_two_answers_within_half_a_second_the_first_to_end_its_wait_decides_the_branch()
    {
        ToFirstQuestion();
        rule.ClickOption(false);
        tw.StepSeconds(0.1f);
        // The wrong answer's wait ends at 0.5 s and picks the scene; this one ends at 0.6 s, so it
        // still sets isKiss but no longer changes the branch.
        rule.ClickOption(true);
        tw.StepSeconds(1.2f);

        // The right answer landed after the process had gone on with the wrong one.
        Assert.True(rule.isKiss);
        Assert.True(Showing(rule.Scences[2]));
        Assert.False(Showing(rule.Scences[1]));
    }

    [Fact]
    public void The_failure_screen_opens_a_waiting_question_again_only_when_no_answer_is_pending()
    {
        ToFirstQuestion();
        // Sets up by hand the state of an answer still in its wait. The first call of the hook
        // then only clears `pause` and logs; the second finds nothing pending and opens the
        // question again.
        rule.OptionIsEnable = false;
        rule.pause = true;
        ActionTool.A_GamePause!();
        Assert.False(rule.OptionIsEnable);
        Assert.False(rule.pause);
        Assert.Contains("[error] 设置暂停结束", tw.Log);
        ActionTool.A_GamePause!();
        Assert.True(rule.OptionIsEnable);

        // A level taken away while a question waits leaves nothing on the hook.
        EngineObject.Destroy(chapter);
        tw.Step();
        Assert.Null(ActionTool.A_GamePause);
    }

    [Fact]
    public void Skipped_while_a_question_waits_it_stops_its_story_shows_the_closing_picture_and_completes_once_with_the_full_reward()
    {
        GameData.rewardCoin = 10;
        ToFirstQuestion();
        Assert.NotNull(ActionTool.A_GamePause);

        rule.Skip();
        // Long enough for a story left running to report a second outcome, so the single event
        // below shows that it was stopped.
        tw.StepSeconds(8f);

        Assert.Equal(["finish L_Party "], events);
        Assert.Null(ActionTool.A_GamePause);
        Assert.True(Showing(rule.KissObj!));
        Assert.Equal("Bar", string.Join(" ", rule.Scences.Where(Showing).Select(o => o.Name)));
        Assert.DoesNotContain(rule.UIPanel, Showing);
        Assert.Equal(50, GameData.rewardCoin);
    }

    /// <summary>
    /// Compares positions with a tolerance of 0.1, because walking and gliding objects stop close
    /// to their target and not exactly on it.
    /// </summary>
    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= 0.1f;
        /// <summary>
        /// Values that count as equal must share a hash, and nearness offers no value to build one
        /// from, so all of them get 0.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
