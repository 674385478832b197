using System.Numerics;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class SlicedImageTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>The x edges and y edges of the quads, in the rectangle's units, and the texture's u and v edges.</summary>
    private static (float[] X, float[] Y, float[] U, float[] V) Edges(Image image)
    {
        var mesh = new UiMesh();
        image.PopulateMesh(mesh);
        var p = mesh.Positions.ToArray();
        var uv = mesh.Uvs.ToArray();
        return (p.Select(v => v.X).Distinct().Order().ToArray(), p.Select(v => v.Y).Distinct().Order().ToArray(),
            uv.Select(v => v.X).Distinct().Order().ToArray(), uv.Select(v => v.Y).Distinct().Order().ToArray());
    }

    private static Image Bubble(Vector2 size, Vector4 border)
    {
        var canvas = Ui.Canvas();
        var image = Ui.Add<Image>(canvas, "Bubble", Vector2.Zero, size);
        // A 100 x 50 sprite at 100 pixels a unit: one sprite pixel is one reference pixel.
        image.sprite = Sprite.Create(new Texture2D(100, 50), new Rect(0, 0, 100, 50), new Vector2(0.5f));
        image.type = ImageType.Sliced;
        image.border = border;
        return image;
    }

    [Fact]
    public void The_corners_keep_their_size_while_the_middle_stretches()
    {
        var image = Bubble(new Vector2(400, 200), new Vector4(10, 20, 30, 5));

        var (x, y, u, v) = Edges(image);

        Assert.Equal([-200f, -190f, 170f, 200f], x);
        Assert.Equal([-100f, -80f, 95f, 100f], y);
        Assert.Equal([0f, 0.1f, 0.7f, 1f], u.Select(a => MathF.Round(a, 4)));
        Assert.Equal([0f, 0.4f, 0.9f, 1f], v.Select(a => MathF.Round(a, 4)));
        var mesh = new UiMesh();
        image.PopulateMesh(mesh);
        Assert.Equal(9 * 6, mesh.Count);
    }

    [Fact]
    public void Corners_wider_than_the_rectangle_shrink_together_and_no_border_draws_the_whole_sprite()
    {
        var narrow = Bubble(new Vector2(20, 200), new Vector4(30, 0, 10, 0));
        var (x, _, _, _) = Edges(narrow);
        // 40 of corners in 20: each shrinks by half, and the middle column vanishes.
        Assert.Equal([-10f, 5f, 10f], x);

        var plain = Bubble(new Vector2(20, 20), Vector4.Zero);
        var mesh = new UiMesh();
        plain.PopulateMesh(mesh);
        Assert.Equal(6, mesh.Count);
    }
}
