/*
 * Checks which pictures PortraitFrame.Pictures takes from a level's closing chapter and where it
 * places them in a frame. The constructor builds a level by hand, with one picture hidden and two
 * that must stay out: a UI sprite, and a huge one in the opening chapter. Text turns each result
 * into a string, so that comparing one list checks order, place, size and flip together.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

/// <summary>How a level's closing chapter becomes its portrait: which pictures, where, and in what order.</summary>
[Collection(WorldCollection.Name)]
public sealed class PortraitFrameTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly LevelBase level;
    private readonly SceneObject closing;

    public PortraitFrameTests()
    {
        var root = new SceneObject("Level");
        var data = root.AddComponent<LevelData>();
        level = root.AddComponent<LevelBase>();
        data.chapters = [Chapter(root, "Opening"), Chapter(root, "Closing")];
        closing = data.chapters[1].SceneObject;
        Picture("Scene", 10, 20, Vector2.Zero, order: 0);
        Picture("Face", 2, 2, new Vector2(1, 5), order: 2);
        Picture("Shoe", 1, 1, new Vector2(-2, -8), order: 1).flipX = true;
        Picture("Hearts", 2, 1, new Vector2(0, 7), order: 3).SceneObject.SetActive(false);
        // A UI picture in the scene (a tap mark) is no part of the portrait.
        var tap = Picture("Tap", 1, 1, Vector2.Zero, order: 9);
        tap.sprite = tw.World.Resources.Load<Sprite>("Pictures/UI/tap_mark");
        // The opening chapter is not the closing picture.
        var other = data.chapters[0].SceneObject.Child("Other").AddComponent<SpriteRenderer>();
        other.sprite = Sprite.Create(new Texture2D(4000, 4000), 100);
    }

    public void Dispose() => tw.Dispose();

    private static ChapterBase Chapter(SceneObject root, string name)
    {
        var chapter = root.Child(name);
        chapter.SetActive(false);
        return chapter.AddComponent<ChapterBase>();
    }

    /// <summary>
    /// Width, height and place are in world units: at 100 pixels a unit, the 10 x 20 scene gets a
    /// texture of 1000 x 2000. The renderer is returned so that the caller can flip it, hide it or
    /// swap its sprite.
    /// </summary>
    private SpriteRenderer Picture(string name, float width, float height, Vector2 at, int order)
    {
        var o = closing.Child(name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(new Texture2D((int)(width * 100), (int)(height * 100)), 100);
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Adding 0f turns a negative zero into a plain one, which would otherwise print as "-0".
    /// </summary>
    private static string Text((Sprite Sprite, (Vector2 Centre, Vector2 Size) Box, Color Color, (bool X, bool Y) Flip) p)
        => $"{p.Box.Centre.X + 0f:0},{p.Box.Centre.Y + 0f:0} {p.Box.Size.X:0}x{p.Box.Size.Y:0}{(p.Flip.X ? " flipped" : "")}";

    [Fact]
    public void The_closing_chapter_as_it_first_shows_back_to_front_its_scene_covering_the_frame()
    {
        // A frame of 100 x 200: the 10 x 20 scene covers it at 10 pixels a unit.
        var pictures = PortraitFrame.Pictures(level, null, new Vector2(100, 200));

        // The shoe at (-2, -8) lands at (-20, -80) and comes before the face, though it was added
        // later, because its sorting order is lower.
        Assert.Equal(["0,0 100x200", "-20,-80 10x10 flipped", "10,50 20x20"], pictures.Select(Text));
    }

    [Fact]
    public void The_catalogue_shows_hidden_objects_and_comes_in_on_its_focus()
    {
        // The scale doubles to 20 pixels a unit, and 5 is taken from each height: the shoe at (-2,
        // -8) becomes (-2, -13) and lands at (-40, -260).
        var entry = new GalleryPortrait { show = ["Hearts"], zoom = 2, focus = new Vector2(0.5f, 0.75f) };

        var pictures = PortraitFrame.Pictures(level, entry, new Vector2(100, 200));

        // Twice as close, on the point a quarter of the scene above its middle (5 units up).
        Assert.Equal(["0,-100 200x400", "-40,-260 20x20 flipped", "20,0 40x40", "0,40 40x20"], pictures.Select(Text));
    }

    [Fact]
    public void One_picture_named_by_the_catalogue_covers_the_frame_in_place_of_the_chapter()
    {
        var one = Sprite.Create(new Texture2D(300, 400), 100);

        // Covering takes the larger of the two scales: 200 / 400 for the height, against 100 / 300
        // for the width. So 300 x 400 becomes 150 x 200 and overhangs the frame at the sides.
        var pictures = PortraitFrame.Pictures(level, new GalleryPortrait { picture = one }, new Vector2(100, 200));

        Assert.Equal(["0,0 150x200"], pictures.Select(Text));
        Assert.Same(one, pictures[0].Sprite);
    }
}
