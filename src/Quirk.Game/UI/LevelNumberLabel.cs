using System.Globalization;
using Quirk.Game.Data;

namespace Quirk.Game.UI;

/// <summary>Shows the number of the level being played ("Level 3") whenever its screen is shown.</summary>
public sealed class LevelNumberLabel : Behaviour
{
    public Text? label;
    public string prefix = "Level ";

    protected override void OnEnable()
    {
        if (label is not null) label.text = prefix + GameConst.GameNumber.ToString(CultureInfo.InvariantCulture);
    }
}
