/*
 * Checks where the vertical layout, the grid and the content size fitter place and size child
 * rectangles. Each test adds a layout component to the one panel the constructor builds, gives it
 * children, steps the world and compares world corners through TopLeft. Every change is followed
 * by a step before it is checked, because the arranging is expected from the frame and not from
 * the setter.
 */
using System.Numerics;
using Quirk.Engine.Tests.Content;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time
    /// Ui.Canvas steps World.Current.
    /// </summary>
    private readonly TestWorld tw = new(Fixtures.Root);
    private readonly RectTransform panel;

    // A 300 x 600 panel hanging from the screen's centre line: its top-left corner is at (390, 1260).
    public LayoutTests()
    {
        var canvas = Ui.Canvas();
        panel = Ui.Rect(canvas, "Panel", new Vector2(0, 300), new Vector2(300, 600), pivot: new Vector2(0.5f, 1));
    }

    public void Dispose() => tw.Dispose();

    private static Vector2 TopLeft(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corner 1 is the top left, with y growing upwards.
        return new Vector2(c[1].X, c[1].Y);
    }

    [Fact]
    public void A_vertical_layout_stacks_children_from_the_top_with_padding_spacing_and_alignment()
    {
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset { left = 10, right = 10, top = 20 };
        group.spacing = 10;
        group.childAlignment = TextAnchor.UpperCenter;
        group.childForceExpandHeight = false;
        var a = Ui.Rect(panel, "A", Vector2.Zero, new Vector2(200, 100));
        var hidden = Ui.Rect(panel, "Hidden", Vector2.Zero, new Vector2(200, 500));
        hidden.SceneObject.SetActive(false);
        var b = Ui.Rect(panel, "B", Vector2.Zero, new Vector2(200, 50), pivot: new Vector2(0, 0));
        var c = Ui.Rect(panel, "C", Vector2.Zero, new Vector2(200, 100));
        tw.Step();

        // Padding leaves 280 units from x 400, so a child 200 wide is centred at 400 + 40 = 440.
        // The tops are 1260 - 20 = 1240, 1240 - 100 - 10 = 1130 and 1130 - 50 - 10 = 1070: the
        // inactive child takes neither height nor spacing, and B's bottom-left pivot does not
        // shift it.
        Assert.Equal(new Vector2(440, 1240), TopLeft(a));
        Assert.Equal(new Vector2(440, 1130), TopLeft(b));
        Assert.Equal(new Vector2(440, 1070), TopLeft(c));
        Assert.Equal(20 + 100 + 10 + 50 + 10 + 100, group.PreferredHeight);

        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        tw.Step();
        // The panel's 300 less 10 + 10 of padding; the height stays the child's own, as only the
        // width is controlled.
        Assert.Equal(new Vector2(280, 100), a.Rect.Size);
    }

    [Fact]
    public void Layout_runs_again_once_a_group_is_switched_on_or_its_object_shown_after_frames_without_one()
    {
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        group.Enabled = false;
        var a = Ui.Rect(panel, "A", Vector2.Zero, new Vector2(200, 100));
        var b = Ui.Rect(panel, "B", Vector2.Zero, new Vector2(200, 100));
        tw.Step(3);
        Assert.Equal(TopLeft(a), TopLeft(b));

        group.Enabled = true;
        tw.Step();
        Assert.Equal(TopLeft(a) - new Vector2(0, 100), TopLeft(b));

        // Switched off with its object, then shown again with a child moved: arranged again.
        panel.SceneObject.SetActive(false);
        tw.Step(2);
        b.AnchoredPosition = new Vector2(0, 400);
        panel.SceneObject.SetActive(true);
        tw.Step();
        Assert.Equal(TopLeft(a) - new Vector2(0, 100), TopLeft(b));

        // Gone for good: nothing arranges the children any more.
        Quirk.Engine.Core.EngineObject.Destroy(group);
        tw.Step();
        // Moved only after a step has followed the Destroy, so the check does not depend on what
        // the group does in the frame it goes.
        b.AnchoredPosition = new Vector2(0, 400);
        tw.Step();
        Assert.NotEqual(TopLeft(a) - new Vector2(0, 100), TopLeft(b));
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_and_a_fitter_sizes_the_panel_to_them()
    {
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;
        panel.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Rect(panel, $"Cell{i}", Vector2.Zero, new Vector2(7, 7))).ToList();
        tw.Step();

        for (var i = 0; i < cells.Count; i++)
        {
            // The remainder gives the column and the integer quotient the row: cell 4 is at column
            // 1, row 1, so (500, 1200).
            Assert.Equal(new Vector2(390 + i % 3 * 110, 1260 - i / 3 * 60), TopLeft(cells[i]));
            Assert.Equal(new Vector2(100, 50), cells[i].Rect.Size);
        }
        // Two rows make 50 + 10 + 50 = 110. The width has no fit and stays 300, and the pivot on
        // the top edge keeps that edge in place as the height shrinks.
        Assert.Equal(new Vector2(300, 110), panel.Rect.Size);
        Assert.Equal(new Vector2(390, 1260), TopLeft(panel));

        grid.constraint = GridConstraint.Flexible;
        panel.SizeDelta = new Vector2(230, 110);
        tw.Step();
        // Two columns need 210 of the 230 units and a third would need 320, so five cells take 3
        // rows: 3 * 50 + 2 * 10 = 170.
        Assert.Equal((2, 3), grid.Shape(5, 230));
        Assert.Equal(170, panel.Rect.Height);
    }
}
