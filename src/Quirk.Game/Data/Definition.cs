namespace Quirk.Game.Data;

/// <summary>Shared technical constants of the game.</summary>
public static class Definition
{
    /// <summary>Reference screen width (portrait).</summary>
    public const float StandardWidth = 1080f;

    /// <summary>Reference screen height.</summary>
    public const float StandardHeigth = 1920f;
}
