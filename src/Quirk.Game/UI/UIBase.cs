namespace Quirk.Game.UI;

/// <summary>Base of every screen; showing and hiding is activation of its object.</summary>
public class UIBase : Behaviour
{
    public virtual void Init() => SceneObject.SetActive(true);

    public virtual void Close() => SceneObject.SetActive(false);
}
