namespace Quirk.Game.Autoplay;

/// <summary>How a move is made with the finger.</summary>
public enum MoveKind
{
    /// <summary>One tap.</summary>
    Tap,

    /// <summary>Several taps, one after another (the digits of a number).</summary>
    Taps,

    /// <summary>One press, carried through the points, lifted at the last (a drag, a rub, a trace, a swipe).</summary>
    Stroke,
}
