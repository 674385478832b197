using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>Knows how to get past one kind of result screen, from the screen's own controls.</summary>
public abstract class ScreenSolver
{
    /// <summary>The screen's name.</summary>
    public abstract string Name { get; }

    /// <summary>Whether the screen follows a failure.</summary>
    public virtual bool IsFailure => false;

    /// <summary>The screen, when it is on show.</summary>
    public abstract UIBase? Showing(UIManager ui);

    /// <summary>Called every frame while the screen is on show; <paramref name="firstFrame"/> on the first frame of a showing.</summary>
    public abstract void Play(UIBase screen, bool firstFrame, Autoplayer player);

    protected static T? Shown<T>(UIManager ui, string name) where T : UIBase
        => ui.GetUIBase(name) is T screen && screen.SceneObject.ActiveInHierarchy ? screen : null;
}
