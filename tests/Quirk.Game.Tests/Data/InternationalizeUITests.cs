/*
 * Checks that InternationalizeUI puts the English variant on the element beside it, or keeps only
 * the English object of a pair. Make builds each component on an inactive object and then shows
 * it, so its fields are filled before it first acts. No language is chosen here, so English is
 * what the game reads by default.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Data;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Data;

[Collection(WorldCollection.Name)]
public sealed class InternationalizeUITests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    private static InternationalizeUI Make(SceneObject o, InternationalizeUI.SwitchUI mode, Action<InternationalizeUI> set)
    {
        // The object must be off while the component is added; otherwise it could start with its
        // mode and texts still unset.
        o.SetActive(false);
        var i = o.AddComponent<InternationalizeUI>();
        i.switchUI = mode;
        set(i);
        o.SetActive(true);
        return i;
    }

    [Fact]
    public void The_english_text_picture_and_3D_text_are_shown_with_their_line_breaks_as_soon_as_they_are_made()
    {
        var label = new SceneObject("Label").AddComponent<Text>();
        // The bar in the authored text stands for a line break. The Chinese text is filled in too,
        // to show that it is not the one picked.
        Make(label.SceneObject, InternationalizeUI.SwitchUI.Text, i => { i.en_text = "Tap|to begin"; i.ch_text = "点一下"; });
        var mesh = new SceneObject("Mesh").AddComponent<TextMesh>();
        // A text of spaces only must arrive unchanged, neither trimmed nor taken as missing.
        Make(mesh.SceneObject, InternationalizeUI.SwitchUI.TextMesh, i => i.en_textMesh = "   ");
        var image = new SceneObject("Picture").AddComponent<Image>();
        var english = Sprite.Create(new Texture2D(2, 2));
        Make(image.SceneObject, InternationalizeUI.SwitchUI.Image, i => i.en_image = english);

        // Before any frame: a caption is never drawn empty for a frame.
        Assert.Equal("Tap\nto begin", label.text);
        Assert.Equal("   ", mesh.text);
        Assert.Same(english, image.sprite);
    }

    [Fact]
    public void Only_the_english_one_of_a_pair_stays_and_a_missing_element_is_left_alone()
    {
        var en = new SceneObject("English");
        var ch = new SceneObject("Chinese");
        Make(en, InternationalizeUI.SwitchUI.Active, i => i.languageType = LanguageType.English);
        Make(ch, InternationalizeUI.SwitchUI.Active, i => i.languageType = LanguageType.Chinese);
        // This object has no Text to write to: the reference stays null and no hook may throw.
        var bare = Make(new SceneObject("Bare"), InternationalizeUI.SwitchUI.Text, i => i.en_text = "x");
        tw.Step();

        Assert.True(en.ActiveSelf);
        Assert.False(ch.ActiveSelf);
        Assert.Null(bare._text);
        Assert.Equal(LanguageType.English, Internationalization.ReadLanguage());
        Assert.Empty(tw.World.HookExceptions);
    }
}
