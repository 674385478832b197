/*
 * Steps registered animations, then animators, once per Update. Each pass walks a copy of its
 * list, so a step may add or remove entries without breaking the loop. An exception from one step
 * is reported to the world and the rest still run.
 */
namespace Quirk.Engine.Animations;

/// <summary>The animations and animators of one world, stepped once a frame after the tweens.</summary>
internal sealed class AnimationSystem
{
    private readonly List<Animation> animations = new();
    private readonly List<Animator> animators = new();
    private readonly List<Animation> animationBatch = new();
    private readonly List<Animator> animatorBatch = new();

    public void Add(Animation a)
    {
        if (!animations.Contains(a)) animations.Add(a);
    }

    public void Remove(Animation a) => animations.Remove(a);

    public void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    public void Remove(Animator a) => animators.Remove(a);

    public void Update(float dt)
    {
        animationBatch.Clear();
        animationBatch.AddRange(animations);
        foreach (var a in animationBatch)
        {
            // An earlier step in this pass may have disabled this one, which stays in the batch.
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(dt); }
            catch (Exception e) { a.SceneObject.World.ReportHookException(a, "animation", e); }
        }
        // Copied after the animations ran, so animators they added or removed already count this
        // frame.
        animatorBatch.Clear();
        animatorBatch.AddRange(animators);
        foreach (var a in animatorBatch)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(dt); }
            catch (Exception e) { a.SceneObject.World.ReportHookException(a, "animator", e); }
        }
    }
}
