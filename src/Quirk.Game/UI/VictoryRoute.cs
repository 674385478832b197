namespace Quirk.Game.UI;

/// <summary>
/// Names where the victory's next button leads when it is not the next level: back to the gallery
/// after a replay, to the ending after the road's last level.
/// </summary>
public sealed class VictoryRoute : Behaviour
{
    [Required] public Text? label;

    public string galleryText = "Gallery";
    public string endingText = "Finish";

    private string? authored;

    protected override void OnEnable()
    {
        if (label is null) return;
        authored ??= label.text;
        label.text = Road.AfterVictory() switch
        {
            Road.Next.Gallery => galleryText,
            Road.Next.Ending => endingText,
            _ => authored,
        };
    }
}
