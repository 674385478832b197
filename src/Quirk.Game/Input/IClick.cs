namespace Quirk.Game.Input;

/// <summary>An object that a click on its collider reaches.</summary>
public interface IClick
{
    void OnClick();
}
