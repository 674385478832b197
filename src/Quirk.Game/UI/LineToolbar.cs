using Quirk.Game.Rules.Manipulation;

namespace Quirk.Game.UI;

/// <summary>
/// The line tool's toolbar: pen, dot-to-dot, eraser, undo and redo. The chosen mode is ringed;
/// undo and redo work on dot-to-dot drawings (the only strokes the history keeps), so they are
/// offered in that mode, when there is a drawing to go back or forward to.
/// </summary>
public sealed class LineToolbar : Behaviour
{
    public Button? undo;
    public Button? redo;

    /// <summary>Shown round the pen, the dot-to-dot and the eraser buttons while theirs is the mode.</summary>
    public SceneObject? penRing;
    public SceneObject? dotToDotRing;
    public SceneObject? eraserRing;

    private static JustDrawLineTool? Tool => Alive(JustDrawLineTool.Instance) ? JustDrawLineTool.Instance : null;

    public void Pen() => Tool?.SetLineType(JustDrawLineType.line);

    public void DotToDot() => Tool?.SetLineType(JustDrawLineType.dotLine);

    public void Eraser() => Tool?.SetLineType(JustDrawLineType.eraseLine);

    public void Undo() => Tool?.StepUp();

    public void Redo() => Tool?.StepDown();

    protected override void LateUpdate()
    {
        var tool = Tool;
        var mode = tool?.lineType ?? JustDrawLineType.none;
        Ring(penRing, mode == JustDrawLineType.line);
        Ring(dotToDotRing, mode == JustDrawLineType.dotLine);
        Ring(eraserRing, mode == JustDrawLineType.eraseLine);
        var dots = mode == JustDrawLineType.dotLine && tool is not null;
        if (undo is not null) undo.interactable = dots && tool!.index > 0;
        if (redo is not null) redo.interactable = dots && tool!.index < tool.textureRecords.Count - 1;
    }

    private static void Ring(SceneObject? ring, bool on)
    {
        if (ring is not null && ring.ActiveSelf != on) ring.SetActive(on);
    }
}
