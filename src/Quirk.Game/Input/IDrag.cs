namespace Quirk.Game.Input;

/// <summary>What the drag handle tells an object while the player drags it.</summary>
public interface IDrag
{
    void OnStartDrag();

    void OnDrag();

    void OnEndDrag();
}
