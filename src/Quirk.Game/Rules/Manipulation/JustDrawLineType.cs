namespace Quirk.Game.Rules.Manipulation;

/// <summary>The line tool's stroke mode.</summary>
public enum JustDrawLineType
{
    none = 0,

    /// <summary>Freehand while the finger is held.</summary>
    line = 1,

    /// <summary>Each tap joins the previous tap point with a straight line.</summary>
    dotLine = 2,

    /// <summary>Freehand rubbing out.</summary>
    eraseLine = 3,
}
