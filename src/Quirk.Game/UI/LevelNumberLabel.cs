using System.Globalization;
using Quirk.Game.Data;
using Quirk.Game.Levels;

namespace Quirk.Game.UI;

/// <summary>
/// Shows the number of the level being played, its place in the list ("Level 3"), whenever its
/// screen is shown; under it a tag says "Replay" for a level replayed from the gallery and "Round 2"
/// once the road has started over.
/// </summary>
public sealed class LevelNumberLabel : Behaviour
{
    public Text? label;
    public string prefix = "Level ";

    /// <summary>The tag under the number, shown only with something to say.</summary>
    public SceneObject? tag;
    public Text? tagLabel;
    public string replayText = "Replay";
    public string roundText = "Round ";

    protected override void OnEnable()
    {
        var manager = LevelManager.instance;
        var id = manager?.levelBase is { levelData: { } data } level && Alive(level) ? data.levelid : null;
        var place = id is null ? -1 : manager!.LevelIds.ToList().IndexOf(id);
        var number = place >= 0 ? place + 1 : GameConst.GameNumber;
        if (label is not null) label.text = prefix + number.ToString(CultureInfo.InvariantCulture);
        var round = PlayRecord.Round;
        var text = manager?.Replaying == true ? replayText : round > 1 ? roundText + round.ToString(CultureInfo.InvariantCulture) : "";
        if (tagLabel is not null) tagLabel.text = text;
        tag?.SetActive(text.Length > 0);
    }
}
