/*
 * Plays two later levels by opening one chapter directly from its loaded level, without booting
 * the game. The bins test carries a bottle with Drag and judges each drop by the log, the bins'
 * occupancy, the bottle's collider and the recorded rule events. The outlines test sends no input:
 * it starts each drawing step itself and compares the outline's points with the corners of that
 * step's hint.
 */
using System.Numerics;
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Engine.Physics;
using Quirk.Engine.UI;
using Quirk.Game.Input;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Input;
using Quirk.Game.Tests.Rules;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Scenes;

/// <summary>What the second level of a rule does differently, in the real content, played as a player would.</summary>
[Collection(WorldCollection.Name)]
public sealed class SecondLevelTests : IDisposable
{
    private readonly InputFixture f = new();
    private readonly RuleEvents events = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Steps two frames after opening, so callers get a level that has already run.
    /// </summary>
    private LevelBase Open(string level, string chapter)
    {
        var made = EngineObject.Instantiate(Resources.Load<LevelBase>(level)!);
        made.OpenChapter(chapter);
        f.Step(2);
        return made;
    }

    /// <summary>Presses on the object, carries it to a world point a tenth of a unit a frame, holds, lifts.</summary>
    private void Drag(Transform what, Vector2 to)
    {
        // Kept from before the press, because the object moves during the drag while the path must
        // run from its first place.
        var from = what.Position;
        f.Down(from.X, from.Y);
        f.Step();
        // Rounds up, so no move exceeds a tenth of a unit: 1.25 units take 13 moves of about
        // 0.096. The last one lands exactly on the goal, and a distance of zero makes no moves at
        // all.
        var steps = (int)MathF.Ceiling(Vector2.Distance(new Vector2(from.X, from.Y), to) / 0.1f);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(new Vector2(from.X, from.Y), to, (float)i / steps);
            f.Move(p.X, p.Y);
            f.Step();
        }
        f.Step(3);
        f.Up(to.X, to.Y);
        f.Step(3);
    }

    [Fact]
    public void The_picnic_bottle_is_refused_by_the_full_bin_stays_where_it_was_let_go_and_goes_into_a_bin_with_room()
    {
        var level = Open("Levels/Level20", "Level20_Bins");
        var bottle = level.Transform.Find("Bins/Picnic/Bottle")!;
        var full = level.Transform.Find("Bins/Mouths/Full")!;
        var right = level.Transform.Find("Bins/Mouths/Right")!;
        var home = bottle.Position;

        Drag(bottle, new Vector2(full.Position.X, full.Position.Y));
        // The rule logs True or False as the verdict on a drop; a refusal by a full bin must give
        // neither.
        Assert.DoesNotContain(f.Tw.Log, l => l is "[plain] True" or "[plain] False");
        Assert.Equal(full.Position.X, bottle.Position.X, 2);
        // Together with the line above it, this tells a bottle left at the bin from one sent back
        // to its start.
        Assert.NotEqual(home, bottle.Position);
        Assert.True(bottle.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(2, full.GetComponent<DragTarget>()!.occupy);

        // Starts from wherever the bottle now lies, so it also proves that a refused bottle can be
        // picked up again.
        Drag(bottle, new Vector2(right.Position.X, right.Position.Y + 0.4f));
        // Filters the whole log, so exactly one verdict may exist across both drags.
        Assert.Equal(["[plain] True"], f.Tw.Log.Where(l => l is "[plain] True" or "[plain] False"));
        Assert.Equal(1, right.GetComponent<DragTarget>()!.occupy);
        Assert.False(bottle.GetComponent<BoxCollider2D>()!.Enabled);
        // The finish event is looked for only after a wait, since it need not come in the frame of
        // the drop.
        f.Tw.StepSeconds(1.1f);
        Assert.Contains("finish Level20_Bins", events.All);
    }

    [Fact]
    public void The_camping_nights_outlines_count_where_their_hints_show_at_twice_their_size()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Open("Levels/Level18", "Level18_Stars");
        var tool = JustDrawLineTool.Instance!;
        Assert.Equal(2, tool.scale);
        var keys = new List<(int X, int Y)>();
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var step = 0; step < tool.lineImages.Length; step++)
        {
            // The outline points belong to the current step, so the step has to be started before
            // they are copied.
            tool.StartStep(step);
            tool.colorPoints.CopyTo(keys);
            var tip = (RectTransform)tool.tipImages[step].Transform;
            // Corner 0 serves as the lower left and corner 2 as the upper right, which is enough
            // for an upright rectangle.
            tip.GetWorldCorners(corners);
            var (minX, maxX, minY, maxY) = (keys.Min(k => k.X), keys.Max(k => k.X), keys.Min(k => k.Y), keys.Max(k => k.Y));
            var what = $"step {step}: outline {minX}..{maxX} x {minY}..{maxY}, hint {corners[0].X}..{corners[2].X} x {corners[0].Y}..{corners[2].Y}";
            // Inside the hint's rectangle, and spread over most of it, as the drawn outlines are.
            Assert.True(minX >= corners[0].X - 2 && maxX <= corners[2].X + 2 && minY >= corners[0].Y - 2 && maxY <= corners[2].Y + 2, what);
            // For a hint from 100 to 300 the outline must stay within 98 to 302 and span more than
            // 140. One left at half size would span only about 100 and fail here, even if it lay
            // inside the hint.
            Assert.True(maxX - minX > 0.7f * (corners[2].X - corners[0].X) && maxY - minY > 0.7f * (corners[2].Y - corners[0].Y), what);
        }
    }
}
