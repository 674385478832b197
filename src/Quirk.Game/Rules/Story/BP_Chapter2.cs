using System.Collections;
using Quirk.Engine.Animations;
using Quirk.Engine.InputSystem;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Input;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Story;

/// <summary>
/// A staged story chapter around a spinning bottle. The camera closes in on the table, a tap spins
/// the bottle until it stops at a fixed turn, the camera moves on to the characters and a question
/// is asked. The right answer leads to a second scene, a second question and a closing picture;
/// a wrong one to a third scene and, after a tap, to the failure.
/// </summary>
public sealed class BP_Chapter2 : IRule
{
    public const string SpinClip = "BottleRoate";

    /// <summary>How much higher the table's sprites are drawn while the bottle is seen up close.</summary>
    public const int UpCloseOrder = 30;

    private static readonly Func<bool> Released = static () => PlayerInput.GetMouseButtonUp(0) && !InputUnified.PressStartedOnUI;

    /// <summary>The bottle; its spin clip is one full turn.</summary>
    public Animation? Bottle;

    /// <summary>[0] the bottle scene, [1] the scene of the right answer, [2] the scene of the wrong one.</summary>
    public List<SceneObject> Scences = new();

    /// <summary>[0] the spin prompt, [1] the first question, [2] the second, [3] the prompt of the wrong-answer scene.</summary>
    public List<SceneObject> UIPanel = new();

    public List<SpriteRenderer> deskSprite = new();

    [NotAuthored] public List<BottleLayer> bottleLayer = new();

    public BottlePlayer? bottlePlayer;

    /// <summary>Hidden while the bottle is seen up close.</summary>
    public List<SceneObject> BottleHideObj = new();

    /// <summary>Shown while the bottle is seen up close.</summary>
    public SceneObject? BottleCoverObj;

    public List<Image> barImage = new();

    /// <summary>The closing picture of the right-answer scene.</summary>
    public SceneObject? KissObj;

    public BottlePlayer? scence2Bartender;
    public BottlePlayer? scence2Player;
    public BottlePlayer? scence3Player;

    /// <summary>Where the spin clip stops, in its normalized time.</summary>
    public float trueAniFloat = 0.53f;

    [NotAuthored] public bool isStartRotateBottle;
    [NotAuthored] public bool OptionIsEnable;
    [NotAuthored] public bool isKiss;

    /// <summary>The open question: 0 the first, 1 the second.</summary>
    [NotAuthored] public int OptionId;

    protected override void Start() => StartSequence(IE_Process());

    protected override void OnDisable() => ActionTool.A_GamePause -= Pause;

    public void ClickOption(bool IsTrue) => StartSequence(Delay(IsTrue));

    public void Init()
    {
        BP_Chapter1.SetAll(UIPanel, false);
        BP_Chapter1.SetAll(Scences, false);
        bottleLayer = new List<BottleLayer>(deskSprite.Count);
        foreach (var s in deskSprite) bottleLayer.Add(new BottleLayer { spriteRenderer = s, defaultOrder = s?.sortingOrder ?? 0 });
    }

    public void SetBottleLayer(bool isBottle)
    {
        BottleCoverObj?.SetActive(isBottle);
        foreach (var layer in bottleLayer)
            if (layer.spriteRenderer is { } r) r.sortingOrder = layer.defaultOrder + (isBottle ? UpCloseOrder : 0);
    }

    public void TrueOption()
    {
        if (OptionId == 1)
        {
            BP_Chapter1.Set(UIPanel, 2, false);
            return;
        }
        isKiss = true;
        BP_Chapter1.Set(UIPanel, 1, false);
    }

    public void FailOption()
    {
        if (OptionId == 1)
        {
            BP_Chapter1.Set(UIPanel, 2, false);
            return;
        }
        isKiss = false;
    }

    public override void Reset() => Log.Plain("重置");

    /// <summary>Skipped: the staging stops, the closing picture of the right answers shows and the chapter completes as it does after them.</summary>
    public override void Skip()
    {
        StopAllSequences();
        ActionTool.A_GamePause -= Pause;
        pause = false;
        OptionIsEnable = false;
        BP_Chapter1.SetAll(UIPanel, false);
        BP_Chapter1.Set(Scences, 0, false);
        BP_Chapter1.Set(Scences, 2, false);
        BP_Chapter1.Set(Scences, 1, true);
        KissObj?.SetActive(true);
        scence2Bartender?.SceneObject.SetActive(false);
        scence2Player?.SceneObject.SetActive(false);
        Complete(1, null);
        GameData.rewardCoin = 50;
    }

    public override void Pause()
    {
        if (!pause) OptionIsEnable = true;
        base.Pause();
    }

    public IEnumerator IE_Process()
    {
        Init();
        var camera = Camera.Main;
        if (camera is null)
        {
            Log.Error($"BP_Chapter2: {ChapterId} needs a main camera");
            yield break;
        }
        if (camera.GetComponent<GameCamera>() is { } gameCamera) gameCamera.Enabled = false;
        BP_Chapter1.Set(Scences, 0, true);
        BP_Chapter1.Set(Scences, 1, false);

        yield return Wait.Seconds(0.2f);
        var startSize = camera.orthographicSize;
        var upClose = false;
        var dt = Time.FixedDeltaTime;
        // Each zoom tests the size before it changes it, so it ends just below its limit.
        while (camera.orthographicSize > 5)
        {
            camera.Transform.Position = VectorMath.MoveTowards(camera.Transform.Position, new Vector3(0.5f, 0, -10), dt / 10);
            if (camera.orthographicSize < 5.5f && !upClose)
            {
                SetBottleLayer(true);
                upClose = true;
                BP_Chapter1.SetAll(BottleHideObj, false);
            }
            camera.orthographicSize -= 2 * dt;
            yield return Wait.FixedStep;
        }

        BP_Chapter1.Set(UIPanel, 0, true);
        yield return Wait.Until(Released);
        StartSequence(rotateBottle());
        BP_Chapter1.Set(UIPanel, 0, false);
        yield return Wait.Until(() => !isStartRotateBottle);

        upClose = false;
        while (camera.orthographicSize > 4)
        {
            camera.Transform.Position = VectorMath.MoveTowards(camera.Transform.Position, new Vector3(1, 0, -10), 2 * dt);
            // The flag is never set here: this repeats on every pass below 4.5.
            if (camera.orthographicSize < 4.5f && !upClose)
            {
                SetBottleLayer(false);
                BP_Chapter1.SetAll(BottleHideObj, true);
                bottlePlayer?.ShowCharacter(true);
            }
            camera.orthographicSize -= 3 * dt;
            yield return Wait.FixedStep;
        }

        yield return Ask(0, 1);
        ActionTool.A_GamePause -= Pause;
        BP_Chapter1.Set(Scences, 0, false);
        camera.orthographicSize = startSize;

        if (isKiss)
        {
            BP_Chapter1.Set(Scences, 1, true);
            if (scence2Player is not null) StartSequence(scence2Player.moveToTargetPos(0));
            yield return Wait.Seconds(0.5f);
            if (scence2Bartender is not null) StartSequence(scence2Bartender.moveToTargetPos(0));
            while (camera.orthographicSize > 4)
            {
                camera.orthographicSize -= 2 * dt;
                camera.Transform.Position = VectorMath.MoveTowards(camera.Transform.Position, new Vector3(0.6f, 0.6f, -10), 0.5f * dt);
                yield return Wait.FixedStep;
            }
            scence2Bartender?.ShowCharacter(true);
            scence2Player?.ShowCharacter(true);
            yield return Wait.Seconds(1);
            yield return Ask(1, 2);
            ActionTool.A_GamePause -= Pause;
            yield return Wait.Seconds(1);
            KissObj?.SetActive(true);
            scence2Bartender?.SceneObject.SetActive(false);
            scence2Player?.SceneObject.SetActive(false);
            Complete(1, null);
            GameData.rewardCoin = 50;
            yield return Wait.Frame;
            yield break;
        }

        camera.Transform.Position = new Vector3(0, 0, -10);
        BP_Chapter1.SetAll(UIPanel, false);
        yield return Wait.Seconds(0.5f);
        BP_Chapter1.Set(Scences, 2, true);
        BP_Chapter1.Set(UIPanel, 3, true);
        yield return Wait.Until(Released);
        BP_Chapter1.Set(UIPanel, 3, false);
        scence3Player?.ShowCharacter(true);
        yield return Wait.Seconds(2);
        Failed(0);
        yield return Wait.Frame;
    }

    /// <summary>Opens question <paramref name="id"/> on its panel and waits for an answer.</summary>
    private IEnumerator Ask(int id, int panel)
    {
        BP_Chapter1.Set(UIPanel, panel, true);
        OptionId = id;
        ActionTool.A_GamePause += Pause;
        OptionIsEnable = true;
        yield return Wait.Until(() => !OptionIsEnable);
    }

    /// <summary>Spins the bottle fast, slows it down, and creeps on until it stops at <see cref="trueAniFloat"/>.</summary>
    public IEnumerator rotateBottle()
    {
        isStartRotateBottle = true;
        var state = Bottle is not null && Bottle.Play(SpinClip) ? Bottle[SpinClip] : null;
        if (state is not null) state.Speed = 0;
        var dt = Time.FixedDeltaTime;
        var a = 0f;
        var t = 3f;
        do
        {
            t -= dt;
            a += dt * (t > 2 ? 2 : t);
            if (a > 1) a = 0;
            if (state is not null) state.NormalizedTime = a;
            yield return Wait.FixedStep;
        }
        while (t > 0.5f);

        var s = 0.5f;
        while (true)
        {
            if (MathF.Abs(a - trueAniFloat) <= 0.02f)
            {
                if (state is not null) state.NormalizedTime = trueAniFloat;
                isStartRotateBottle = false;
                yield return Wait.Frame;
                yield break;
            }
            s = MathF.Max(s - 0.005f, 0.15f);
            a += dt * s;
            if (a > 1) a = 0;
            if (state is not null) state.NormalizedTime = a + (trueAniFloat - a) * Math.Clamp(dt, 0f, 1f);
            yield return Wait.FixedStep;
        }
    }

    public IEnumerator Delay(bool _option)
    {
        pause = true;
        yield return Wait.Seconds(0.5f);
        OptionIsEnable = false;
        if (_option) TrueOption();
        else FailOption();
    }
}
