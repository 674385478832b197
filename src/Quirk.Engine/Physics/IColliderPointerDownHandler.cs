namespace Quirk.Engine.Physics;

/// <summary>
/// Implemented by components that want to know when the first finger lands on their object's
/// collider. Only the topmost collider under the finger gets the event.
/// </summary>
public interface IColliderPointerDownHandler
{
    void OnColliderPointerDown(Collider2D collider);
}
