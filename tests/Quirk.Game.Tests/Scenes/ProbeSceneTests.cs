/*
 * Boots the Probe scene with debug drawing off and then on, and checks its log lines, the
 * positions of its corner markers and its green outline. The test steps the world first, and
 * GreenVertices then builds a render list from the state those steps left. The test instance owns
 * its world, which Dispose tears down.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Scenes;

[Collection(WorldCollection.Name)]
public sealed class ProbeSceneTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Counts vertices, not lines: a side comes out as two triangles, so six vertices. Textured
    /// triangles are skipped, which keeps green pictures out of the count.
    /// </summary>
    private int GreenVertices()
    {
        var list = new RenderList();
        new RenderListBuilder(tw.World).Build(list);
        var green = Color.Green.ToColor32();
        var n = 0;
        foreach (var c in list.Commands)
            if (c.Kind == RenderCommandKind.Triangles && c.Texture is null)
                for (var i = 0; i < c.VertexCount; i++)
                    if (list.Vertices[c.FirstVertex + i].Color == green) n++;
        return n;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_probe_logs_the_picture_against_the_screen_marks_the_corners_and_outlines_the_screen_when_debug_drawing(bool debugDraw)
    {
        tw.World.DebugLines.Enabled = debugDraw;
        tw.World.Boot("Probe");
        tw.Step(3);

        Assert.Equal("[plain] 屏幕宽：1080高：1920", tw.Log[0]);
        Assert.Contains("[plain] 图片大小 : <2.28, 1, 0>", tw.Log);
        // 1080 pixels span 10.8 units, so half of 2.28 by 1 is 114 by 50 pixels, and the corner
        // lies at 540 + 114 = 654, 1110 + 50 = 1160.
        Assert.Contains("[plain] 屏幕坐标 : <540, 1110, 10>", tw.Log);
        Assert.Contains("[plain] 图片右上角屏幕坐标 : <654, 1160, 10>", tw.Log);
        Assert.Contains(tw.Log, l => l.StartsWith("[error] 图片在屏幕中所占用的尺寸: <"));
        Assert.Contains("[warning] 屏幕左下角世界坐标 : <-5.4, -9.6, 0>", tw.Log);
        Assert.Contains("[warning] 屏幕右上角世界坐标 : <5.4, 9.6, 0>", tw.Log);
        Assert.Equal(new Vector3(1.14f, 2, 0), tw.World.FindByName("right_up")!.Transform.Position);
        Assert.Equal(new Vector3(-5.4f, -9.6f, 0), tw.World.FindByName("_left_down")!.Transform.Position);
        Assert.NotNull(tw.World.FindByName("left_down"));
        Assert.NotNull(tw.World.FindByName("_right_up"));

        // Four sides drawn every frame, each kept for a second.
        Assert.Equal(debugDraw ? 3 * 4 * 6 : 0, GreenVertices());
        tw.StepSeconds(2f);
        // Lines older than a second are gone, which leaves 60 frames' worth, or 61 if the one on
        // the boundary survives.
        Assert.InRange(GreenVertices(), debugDraw ? 60 * 4 * 6 : 0, debugDraw ? 61 * 4 * 6 : 0);
    }
}
