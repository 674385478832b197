using Quirk.Engine.Audio;
using Quirk.Engine.InputSystem;
using Quirk.Game.Levels;

namespace Quirk.Game.Audio;

/// <summary>
/// Turns what happens in the game into sounds: a tap for every press of the first finger, a buzz
/// for a wrong tap and a failed chapter, a chime for a solved chapter, and the music loop while the
/// game runs. Rules and screens start their own sounds (rubbing, snapping, the victory, coins, the wheel).
/// </summary>
public sealed class SoundDirector : Behaviour
{
    private Action<Vector3>? onWrong;
    private Action<string>? onFail;
    private Action<string, string?>? onFinish;

    protected override void Awake()
    {
        var audio = World.Current.Audio;
        if (!audio.IsRegistered(GameSounds.Tap)) GameSounds.Register(audio);
        SoundSettings.Apply();
        onWrong = _ => Engine.Audio.Audio.Play(GameSounds.Wrong);
        onFail = _ => Engine.Audio.Audio.Play(GameSounds.Wrong);
        onFinish = (_, _) => Engine.Audio.Audio.Play(GameSounds.Solved);
        LevelAction.A_HandleErr += onWrong;
        LevelAction.A_ChapterFail += onFail;
        LevelAction.A_ChapterFinish += onFinish;
        audio.PlayMusic(GameSounds.Music);
    }

    protected override void Update()
    {
        if (PlayerInput.GetMouseButtonDown(0)) Engine.Audio.Audio.Play(GameSounds.Tap);
    }

    protected override void OnDestroy()
    {
        LevelAction.A_HandleErr -= onWrong;
        LevelAction.A_ChapterFail -= onFail;
        LevelAction.A_ChapterFinish -= onFinish;
    }
}
