namespace Quirk.Game.UI;

/// <summary>The home screen; what it shows is authored in its template.</summary>
public sealed class LoginUI : UIBase
{
}
