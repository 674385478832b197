namespace Quirk.Game.UI;

/// <summary>Sizes the cells of a one-column grid to the width of its own rectangle.</summary>
public sealed class GridLayoutGroupTool : Behaviour
{
    [NotAuthored] public RectTransform? _rectTransform;
    [NotAuthored] public GridLayoutGroup? _gridLayout;
    public Scrollbar? _scrollbar;

    protected override void Awake()
    {
        _rectTransform = Transform as RectTransform;
        _gridLayout = GetComponent<GridLayoutGroup>();
        OnInitialized();
    }

    public void OnInitialized()
    {
        if (_rectTransform is not null && _gridLayout is not null)
            _gridLayout.cellSize = new Vector2(_rectTransform.Rect.Width - 50f, 150f);
        _scrollbar?.SceneObject.SetActive(true);
    }
}
