namespace Quirk.Game.UI;

/// <summary>Lets a button or a clip hide the object it sits on.</summary>
public sealed class UniversalScript : Behaviour
{
    public void HideThisObj() => SceneObject.SetActive(false);
}
