using Quirk.Engine.Audio;
using Quirk.Engine.InputSystem;
using Quirk.Game.Levels;

namespace Quirk.Game.Audio;

/// <summary>
/// Turns what happens in the game into sounds: a tap for every press of the first finger, a buzz
/// for a wrong tap and a failed chapter, a chime for a solved puzzle (a story card turns with a soft
/// page-turn instead), and the music loop while the game runs. Rules and screens start their own sounds (rubbing, snapping, the victory, coins, the wheel).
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
        onFinish = (id, _) => Engine.Audio.Audio.Play(IsCard(id) ? GameSounds.Page : GameSounds.Solved);
        LevelAction.A_HandleErr += onWrong;
        LevelAction.A_ChapterFail += onFail;
        LevelAction.A_ChapterFinish += onFinish;
        audio.PlayMusic(GameSounds.Music);
    }

    protected override void Update()
    {
        if (PlayerInput.GetMouseButtonDown(0)) Engine.Audio.Audio.Play(GameSounds.Tap);
    }

    /// <summary>Whether the chapter of this id in the level being played is a story card (a chapter played by a tap).</summary>
    private static bool IsCard(string id)
        => LevelManager.instance?.levelBase?.levelData?.GetChapterBase(id)?.rule is Rules.Story.Transition;

    protected override void OnDestroy()
    {
        LevelAction.A_HandleErr -= onWrong;
        LevelAction.A_ChapterFail -= onFail;
        LevelAction.A_ChapterFinish -= onFinish;
    }
}
