using System.Collections;

namespace Quirk.Game.Rules.Story;

/// <summary>A character of the bottle chapter: two poses, and places to walk to.</summary>
public sealed class BottlePlayer : Behaviour
{
    /// <summary>[0] the character before, [1] after.</summary>
    public List<SceneObject> PlayerCharacter = new();

    /// <summary>Local positions to walk to.</summary>
    public List<Vector2> tarPos = new();

    public const float Speed = 10f;

    public void ShowCharacter(bool isShow)
    {
        if (PlayerCharacter.Count < 2) return;
        PlayerCharacter[0]?.SetActive(!isShow);
        PlayerCharacter[1]?.SetActive(isShow);
    }

    /// <summary>Walks to <c>tarPos[id]</c>, one fixed step at a time; run it on whichever behaviour should own the walk.</summary>
    public IEnumerator moveToTargetPos(int id)
    {
        var target = tarPos[id];
        while (true)
        {
            var p = Transform.LocalPosition;
            var here = new Vector2(p.X, p.Y);
            if (Vector2.Distance(here, target) <= 0.1f) break;
            var next = VectorMath.MoveTowards(here, target, Speed * Time.FixedDeltaTime);
            Transform.LocalPosition = new Vector3(next, 0);
            yield return Wait.FixedStep;
        }
        yield return Wait.Frame;
    }
}
