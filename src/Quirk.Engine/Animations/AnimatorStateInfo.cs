namespace Quirk.Engine.Animations;

/// <summary>One state of an animator controller: a name and the clip it plays.</summary>
public sealed class AnimatorStateInfo
{
    public string name = "";

    /// <summary>Nothing moves in a state without a clip.</summary>
    public AnimationClip? clip;

    public float speed = 1f;
}
