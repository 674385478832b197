/*
 * Records pointer events for tests: the event system finds a probe through the handler interfaces
 * it implements, and the handlers all append to one list through Write.
 */
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;

namespace Quirk.Engine.Tests.EventSystems;

/// <summary>Writes every pointer event it gets into a shared log as "object:event".</summary>
public sealed class EventProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Static, so the entries of several probes keep their relative order; it outlives a test and
    /// must be cleared before the next.
    /// </summary>
    public static readonly List<string> Log = new();

    public bool press = true;
    public bool drag = true;

    public void OnPointerDown(PointerEventData e) => Write("down");
    public void OnPointerUp(PointerEventData e) => Write("up");
    public void OnPointerClick(PointerEventData e) => Write("click");
    public void OnBeginDrag(PointerEventData e) => Write("begin");
    public void OnDrag(PointerEventData e) => Write("drag");
    public void OnEndDrag(PointerEventData e) => Write("end");
    public void OnDrop(PointerEventData e) => Write("drop");

    private void Write(string what) => Log.Add($"{SceneObject.Name}:{what}");
}
