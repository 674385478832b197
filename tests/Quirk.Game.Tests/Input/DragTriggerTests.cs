/*
 * Plays finger drags and checks which start, drag and end reports come out, where the piece comes
 * to rest and whether it can be picked up again. Piece makes a child of the slot at the origin,
 * Drag leads the finger in small frames, and the static events of DragTriggerListener fill reports
 * and dragReports. A piece without targets is judged against its parent, a piece with targets
 * against those alone. A right drop switches off the piece's collider, and where a target takes
 * it, that target's occupy goes up.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Physics;
using Quirk.Engine.Rendering;
using Quirk.Game.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class DragTriggerTests : IDisposable
{
    private readonly InputFixture f = new();
    private readonly List<string> reports = new();
    private int dragReports;
    private readonly SceneObject slot;

    public DragTriggerTests()
    {
        slot = InputFixture.Place("Slot", 0, 0);
        DragTriggerListener.Action_OnStartDrag += t => reports.Add("start " + t.SceneObject.Name);
        // Drag events are only counted, because their number depends on how many frames a drag
        // takes.
        DragTriggerListener.Action_OnDrag += _ => dragReports++;
        DragTriggerListener.Action_OnEndDrag += (t, on) => reports.Add($"end {t.SceneObject.Name} {on?.Name ?? "null"}");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// DragObj makes the piece follow the finger and DragTrigger judges the drop; the collider is
    /// what the finger takes hold of. The slot as parent is the drop place when no targets are
    /// given.
    /// </summary>
    private DragTrigger Piece(string name, float x, float y, DragMode mode, bool near = false, params DragTarget[] targets)
    {
        var o = InputFixture.Place(name, x, y, parent: slot.Transform);
        o.AddComponent<CircleCollider2D>().radius = 0.3f;
        o.AddComponent<DragObj>();
        var trigger = o.AddComponent<DragTrigger>();
        trigger.mode = mode;
        trigger.near = near;
        trigger.target = targets;
        return trigger;
    }

    private static DragTarget Target(string name, float x, float y) => InputFixture.Place(name, x, y).AddComponent<DragTarget>();

    /// <summary>Presses at one world point, moves a tenth of a unit a frame to another, holds, and lifts.</summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        f.Down(from.X, from.Y);
        f.Step();
        // Steps of at most a tenth of a unit make the piece really pass over what lies on the way,
        // which snapping depends on. A drag from 1.5 to -1 takes about 25 frames; in a single jump
        // it would miss the slot at 0.
        var steps = (int)MathF.Ceiling(Vector2.Distance(from, to) / 0.1f);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            f.Move(p.X, p.Y);
            f.Step();
        }
        // Holding still before the lift lets the piece catch up with the finger, so that the drop
        // is judged at the end point.
        f.Step(3);
        f.Up(to.X, to.Y);
        f.Step(3);
    }

    /// <summary>
    /// The collider column tells a right drop (false) from a wrong one (true). A wrong drop without
    /// targets still reports the parent, so the report alone does not show success; with targets a
    /// wrong drop reports nothing. Accurate pieces stay where they were let go, at 0.1 or -1.45,
    /// while snapped ones end exactly on the place. Mode none always reports null and leaves the
    /// collider on.
    /// </summary>
    public static TheoryData<DragMode, bool, bool, float, string, bool, float> Drops => new()
    {
        // mode, near, with target at x -1.5, where the finger goes (x), reports, collider enabled after, final x
        // adsorbed without targets: passes the parent, snaps there, stops following, reports twice
        { DragMode.adsorbed, false, false, -1f, "start P|end P Slot|end P Slot", false, 0f },
        { DragMode.adsorbed, false, false, 3f, "start P|end P Slot", true, 3f },
        { DragMode.accurate, false, false, -1f, "start P|end P Slot", true, -1f },
        { DragMode.accurate, false, false, 0.1f, "start P|end P Slot", false, 0.1f },
        { DragMode.none, false, false, 0f, "start P|end P null", true, 0f },
        // near: nothing snaps on the way; right only when dropped farther than the range
        { DragMode.adsorbed, true, false, -1f, "start P|end P Slot", false, -1f },
        { DragMode.adsorbed, true, false, 0.1f, "start P|end P Slot", true, 0.1f },
        // with a target the parent is no drop place
        { DragMode.adsorbed, false, true, -3f, "start P|end P T|end P T", false, -1.5f },
        { DragMode.accurate, false, true, -1.45f, "start P|end P T", false, -1.45f },
        { DragMode.accurate, false, true, 0f, "start P", true, 0f },
        { DragMode.none, false, true, -1.5f, "start P|end P null", true, -1.5f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Each_mode_reports_snaps_and_sets_the_collider(DragMode mode, bool near, bool withTarget, float toX, string expected, bool colliderAfter, float finalX)
    {
        var target = withTarget ? Target("T", -1.5f, 0) : null;
        var piece = withTarget ? Piece("P", 1.5f, 0, mode, near, target!) : Piece("P", 1.5f, 0, mode, near);

        Drag(new Vector2(1.5f, 0), new Vector2(toX, 0));

        Assert.Equal(expected.Split('|'), reports);
        Assert.Equal(colliderAfter, piece.m_collider2D!.Enabled);
        Assert.Equal(finalX, piece.Transform.Position.X, 3);
        Assert.Equal(0f, piece.Transform.Position.Y, 3);
        // The target counts one for each end report that names it, so a snapped piece, which
        // reports at the snap and again at the lift, counts twice.
        if (target is not null) Assert.Equal(reports.Count(r => r.EndsWith(" T")), target.occupy);
        Assert.True(dragReports > 0);
    }

    [Fact]
    public void A_snapped_piece_stops_reporting_drags_and_cannot_be_picked_up_again()
    {
        var piece = Piece("P", 1f, 0, DragMode.adsorbed);
        f.Down(1, 0);
        f.Step();
        // 0.05 from the slot is close enough to snap, so the end is reported while the finger is
        // still down.
        f.Move(0.05f, 0);
        f.Step(2);
        Assert.Equal(["start P", "end P Slot"], reports);
        // From here on DragObj no longer follows the finger: moving to -2 adds no drag reports and
        // leaves the piece on its parent.
        Assert.True(piece.GetComponent<DragObj>()!._return);
        var drags = dragReports;
        f.Move(-2, 0);
        f.Step(5);
        Assert.Equal(drags, dragReports);
        Assert.Equal(Vector3.Zero, piece.Transform.LocalPosition);
        f.Up(-2, 0);
        f.Step();

        // The lift has reported the end a second time and the collider is off, so this press finds
        // nothing to take hold of and no new start appears.
        f.Down(0, 0);
        f.Step();
        f.Up(0, 0);
        f.Step(2);
        Assert.Equal(["start P", "end P Slot", "end P Slot"], reports);
    }

    [Fact]
    public void An_accurate_target_of_limit_one_takes_two_drops_and_refuses_the_third()
    {
        var target = Target("T", -2, 0);
        var pieces = new[] { Piece("A", 2, 2, DragMode.accurate, false, target), Piece("B", 2, 0, DragMode.accurate, false, target), Piece("C", 2, -2, DragMode.accurate, false, target) };

        foreach (var p in pieces)
        {
            var at = p.Transform.Position;
            Drag(new Vector2(at.X, at.Y), new Vector2(-2.05f, 0));
        }

        // A target has room while occupy is not above occupyNum, so with a limit of 1 the counts 0
        // and 1 let a piece in and 2 does not. C gets no end report and keeps its collider, so it
        // can be dragged again.
        Assert.Equal(["start A", "end A T", "start B", "end B T", "start C"], reports);
        Assert.Equal(2, target.occupy);
        Assert.True(target.IsOccupy());
        Assert.Equal([false, false, true], pieces.Select(p => p.m_collider2D!.Enabled));
    }

    [Fact]
    public void A_piece_grabbed_off_its_centre_keeps_the_finger_where_it_took_hold_all_the_way()
    {
        var piece = Piece("P", 1.5f, 0, DragMode.accurate);
        // Taken 0.2 right of and 0.1 above its centre.
        f.Down(1.7f, 0.1f);
        f.Step(2);
        // The offset runs from the finger to the centre: 1.5 - 1.7 = -0.2 and 0 - 0.1 = -0.1. It
        // is rounded because the point passes through pixels and back.
        var offset = piece.GetComponent<DragObj>()!.offset;
        Assert.Equal((-0.2f, -0.1f), (MathF.Round(offset.X, 3), MathF.Round(offset.Y, 3)));

        foreach (var (x, y) in new[] { (1.2f, 0.6f), (-0.5f, 1.1f), (-2.3f, -1.4f) })
        {
            f.Move(x, y);
            f.Step(2);
            // The same offset is added at every point, so the centre does not jump to the finger
            // at the start or drift on the way.
            Assert.Equal(x - 0.2f, piece.Transform.Position.X, 3);
            Assert.Equal(y - 0.1f, piece.Transform.Position.Y, 3);
        }
        f.Up(-2.3f, -1.4f);
        f.Step(2);
        Assert.Equal(new Vector2(-2.5f, -1.5f), new Vector2(MathF.Round(piece.Transform.Position.X, 3), MathF.Round(piece.Transform.Position.Y, 3)));
    }

    [Theory]
    // The snap reports at once, and the lift again while the target still has room.
    [InlineData(0, "start P|end P T|end P T", 2)]
    [InlineData(1, "start P|end P T", 2)]
    [InlineData(2, "start P", 2)]
    public void A_snapping_piece_passes_over_a_target_that_is_full(int alreadyTaken, string expected, int takenAfter)
    {
        var target = Target("T", -1.5f, 0);
        target.occupy = alreadyTaken;
        var piece = Piece("P", 1.5f, 0, DragMode.adsorbed, false, target);

        Drag(new Vector2(1.5f, 0), new Vector2(-3, 0));

        // With a limit of 1, an empty target takes the snap (1) and then the lift (2). One that
        // already holds 1 takes the snap and is then full, so the lift reports nothing. One that
        // holds 2 lets the piece pass, and it follows the finger to -3.
        var snapped = alreadyTaken <= target.occupyNum;
        Assert.Equal(snapped ? -1.5f : -3f, piece.Transform.Position.X, 3);
        Assert.Equal(expected.Split('|'), reports);
        Assert.Equal(takenAfter, target.occupy);
        Assert.Equal(!snapped, piece.m_collider2D!.Enabled);
    }

    [Theory]
    [InlineData(0, 0, "T1", 1, 0)]
    [InlineData(2, 0, "T2", 2, 1)]
    [InlineData(2, 2, null, 2, 2)]
    public void Over_two_targets_at_one_place_the_drop_goes_to_the_first_with_room(int firstTaken, int secondTaken, string? taker, int firstAfter, int secondAfter)
    {
        var first = Target("T1", -1.5f, 0);
        var second = Target("T2", -1.45f, 0.05f);
        first.occupy = firstTaken;
        second.occupy = secondTaken;
        var piece = Piece("P", 1.5f, 0, DragMode.accurate, false, first, second);

        // The drop at -1.48 is within reach of both targets, so only the room decides: the targets
        // are tried in the order of the array, and if both are full the drop counts as wrong.
        Drag(new Vector2(1.5f, 0), new Vector2(-1.48f, 0));

        Assert.Equal(taker is null ? ["start P"] : ["start P", "end P " + taker], reports);
        Assert.Equal((firstAfter, secondAfter), (first.occupy, second.occupy));
        Assert.Equal(taker is null, piece.m_collider2D!.Enabled);
    }

    [Fact]
    public void A_press_over_UI_or_on_an_object_without_a_drag_trigger_moves_nothing()
    {
        var piece = Piece("P", 1.5f, 0, DragMode.accurate);
        // The panel is one unit wide and lies centred on the piece, so the press lands on the UI
        // first. Once it is hidden, the same press takes hold of the piece.
        var panel = UiFixture.Image(UiFixture.Canvas(), "Panel", InputFixture.Pixel(1.5f, 0), new Vector2(100, 100));
        Drag(new Vector2(1.5f, 0), new Vector2(-1, 0));
        Assert.Empty(reports);
        Assert.Equal(1.5f, piece.Transform.Position.X, 4);

        panel.SceneObject.SetActive(false);
        Drag(new Vector2(1.5f, 0), new Vector2(1, 0));
        Assert.Equal(["start P", "end P Slot"], reports);
        Assert.Equal(1f, piece.Transform.Position.X, 3);

        var handleOnly = InputFixture.Place("HandleOnly", -3, 3);
        handleOnly.AddComponent<BoxCollider2D>();
        // DragObj alone is not enough, because the drag starts from a DragTrigger.
        handleOnly.AddComponent<DragObj>();
        Drag(new Vector2(-3, 3), new Vector2(0, 3));
        Assert.Equal(-3f, handleOnly.Transform.Position.X, 4);
        Assert.DoesNotContain(f.Tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_root_piece_without_targets_drops_wrong_with_no_place()
    {
        var piece = Piece("P", 1.5f, 0, DragMode.adsorbed);
        // With neither a parent nor targets there is no place to judge against. The slot still
        // lies where the piece is dropped, but it no longer counts.
        piece.Transform.SetParent(null);
        Drag(new Vector2(1.5f, 0), new Vector2(0, 0));
        Assert.Equal(["start P", "end P null"], reports);
        Assert.False(piece.dragCorrect);
        Assert.True(piece.m_collider2D!.Enabled);
        Assert.DoesNotContain(f.Tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_lift_and_a_new_press_between_two_physics_steps_end_the_old_drag_once()
    {
        var piece = Piece("P", 1.5f, 0, DragMode.accurate);
        f.Down(1.5f, 0);
        f.Step();
        f.Move(1, 0);
        f.Step(3);
        // Frames far shorter than a physics step: the lift is seen by no step.
        f.Up(1, 0);
        // A frame of a millisecond lets the lift and the new press both fall between two physics
        // steps. The old drag must still be ended before the new one starts, or its end report
        // would be lost or come out of order.
        f.Tw.Step(1, 0.001f);
        f.Down(1, 0);
        f.Tw.Step(1, 0.001f);
        f.Move(0.5f, 0);
        f.Step(3);
        f.Up(0.5f, 0);
        f.Step(3);
        // Both drops lie too far from the slot to be right, so the collider stays on and the
        // second press can take the piece again.
        Assert.Equal(["start P", "end P Slot", "start P", "end P Slot"], reports);
        Assert.Equal(0.5f, piece.Transform.Position.X, 3);
    }
}
