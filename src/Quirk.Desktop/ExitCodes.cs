namespace Quirk.Desktop;

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Crash = 1;
    public const int Usage = 2;

    /// <summary>The built-in player met a rule it cannot play.</summary>
    public const int AutoplayStuck = 3;
}
