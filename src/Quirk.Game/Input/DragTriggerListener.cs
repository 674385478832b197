using Quirk.Game.App;

namespace Quirk.Game.Input;

/// <summary>The hooks through which drag triggers report to the rules.</summary>
public sealed class DragTriggerListener : Behaviour
{
    public static Action<DragTrigger>? Action_OnStartDrag;
    public static Action<DragTrigger>? Action_OnDrag;

    /// <summary>The trigger, and the object it was dropped on (null when none).</summary>
    public static Action<DragTrigger, SceneObject?>? Action_OnEndDrag;

    static DragTriggerListener() => StaticState.Register(ResetStatics);

    private static void ResetStatics()
    {
        Action_OnStartDrag = null;
        Action_OnDrag = null;
        Action_OnEndDrag = null;
    }
}
