/*
 * Covers GameManager's set-up and its rules for changing state. A request must name a state listed
 * in nextStates; it then broadcasts the current key, the current state's ChangeState handler moves
 * the machine on, and the new state registers its own key and successors. The constructor does not
 * step, so a test can look at the manager before the machine exists; most tests step first to
 * reach login.
 */
using Quirk.Engine.Core;
using Quirk.Game.App;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.App;

[Collection(WorldCollection.Name)]
public sealed class GameManagerTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly GameManager gm;

    public GameManagerTests()
    {
        gm = new SceneObject("GameManager").AddComponent<GameManager>();
    }

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Null until the first frame, because the machine is not created before then.
    /// </summary>
    private IState? Current => gm.GetComponent<StateMachineManager>()!.machine?.mState;

    private List<string> Errors() => tw.Log.Where(l => l.StartsWith("[error]")).ToList();

    [Fact]
    public void Set_up_creates_the_managers_and_the_machine_starts_in_login_on_the_next_frame()
    {
        Assert.Same(gm, GameManager.instance);
        Assert.True(gm.SceneObject.IsKeptAcrossLoads);
        Assert.Same(gm.GetComponent<LevelManager>(), LevelManager.instance);
        Assert.Equal("UIManager(Clone)", UIManager.instance!.SceneObject.Name);
        Assert.True(UIManager.instance.SceneObject.IsKeptAcrossLoads);
        Assert.Null(Current);

        tw.Step();

        Assert.IsType<LoginState>(Current);
        Assert.Equal(EAppState.login, gm.eAppState);
        Assert.Equal([EAppState.home], gm.nextStates);
        Assert.Empty(tw.World.HookExceptions);
    }

    [Fact]
    public void Request_before_any_state_registered_is_refused()
    {
        // No step has run, so no state has registered its successors; the login in the message is
        // the key's starting value.
        gm.GameChangeState(EAppState.home);

        Assert.Equal(["[error] 没有可用于切换的状态 : login"], Errors());
    }

    [Fact]
    public void Allowed_requests_walk_the_fixed_cycle_keeping_one_handler_under_the_current_key()
    {
        tw.Step();
        (EAppState Ask, Type State, EAppState Key, EAppState Next)[] cycle =
        [
            (EAppState.home, typeof(HomeState), EAppState.home, EAppState.game),
            (EAppState.game, typeof(GameState), EAppState.game, EAppState.end),
            (EAppState.end, typeof(ConclusionState), EAppState.end, EAppState.home),
            (EAppState.home, typeof(HomeState), EAppState.home, EAppState.game),
        ];
        foreach (var step in cycle)
        {
            // Keeps the list object itself: a granted request empties it, and the next state
            // brings a new list.
            var granted = gm.nextStates;
            var from = Current!.GetType().Name;
            // Read before the request, because the broadcast goes out under the key of the state
            // being left.
            var key = gm.eAppState;
            tw.LogSink.Clear();

            gm.GameChangeState(step.Ask);

            Assert.Empty(granted);
            Assert.IsType(step.State, Current);
            Assert.Equal(step.Key, gm.eAppState);
            Assert.Equal([step.Next], gm.nextStates);
            // The old state must take its handler away when it ends, or keys would pile up with
            // each switch.
            Assert.Equal([step.Key], EventCenter.m_EventTable.Keys.Cast<EAppState>());
            Assert.Equal("[warning] 广播:" + key, tw.Log[0]);
            Assert.Equal("[warning] " + from + " 状态切换至 " + step.State.Name, tw.Log[1]);
        }
        Assert.Empty(Errors());
    }

    [Fact]
    public void Request_not_allowed_by_the_current_state_is_refused_and_changes_nothing()
    {
        tw.Step();
        gm.GameChangeState(EAppState.home);
        gm.GameChangeState(EAppState.game);
        gm.GameChangeState(EAppState.end);
        var state = Current;
        var allowed = gm.nextStates;

        gm.GameChangeState(EAppState.game);

        Assert.Equal(["[error] end\t 未找到需要切换的状态 : game"], Errors());
        Assert.Same(state, Current);
        // Same object and same content, so a refusal does not use up the grant.
        Assert.Same(allowed, gm.nextStates);
        Assert.Equal([EAppState.home], allowed);
    }

    [Fact]
    public void Registering_without_a_callback_is_logged_and_ignored()
    {
        tw.Step();
        var allowed = gm.nextStates;

        // Without a callback nothing could answer the broadcast, so the key and the allowed states
        // must stay as they were.
        gm.AddGameStateListener(EAppState.game, [EAppState.end], null);

        Assert.Equal(["[error] login\t 回调函数未空,将导致状态无法切换 : [end]"], Errors());
        Assert.Equal(EAppState.login, gm.eAppState);
        Assert.Same(allowed, gm.nextStates);
        Assert.False(EventCenter.m_EventTable.ContainsKey(EAppState.game));
    }

    [Fact]
    public void A_lost_broadcast_leaves_no_state_to_switch_to()
    {
        tw.Step();
        // Takes away the handler that would carry out the switch while leaving nextStates filled.
        EventCenter.RemoveListener(EAppState.login, ((AState)Current!).ChangeState);

        gm.GameChangeState(EAppState.home);
        // The first request passes the check and empties the list, but its broadcast reaches
        // nobody. The second therefore finds nothing to switch to and logs the only error.
        gm.GameChangeState(EAppState.home);

        Assert.IsType<LoginState>(Current);
        Assert.Equal(["[error] 没有可用于切换的状态 : login"], Errors());
    }

    [Fact]
    public void A_second_game_manager_removes_its_object_without_setting_up()
    {
        tw.Step();
        var second = new SceneObject("GameManager");
        second.AddComponent<GameManager>();

        // Holds without a step, so the duplicate is destroyed while it is being added.
        Assert.True(second.IsDestroyed);
        Assert.Same(gm, GameManager.instance);
        // A second UIManager root would mean that the duplicate had run its set-up.
        Assert.Single(tw.World.AllRoots(), r => r.GetComponent<UIManager>() is not null);
    }
}
