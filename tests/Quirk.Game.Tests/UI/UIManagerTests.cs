/*
 * Tests the UI manager by itself: how it makes, shows, hides and looks up screens, and what it
 * logs when it can't. The manager sits on a bare object and works from the table in uiDeploy,
 * which pairs names with templates; some tests replace or remove that table. Log lines are
 * compared whole, so their wording and order are part of what is checked.
 */
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Game.Tests.Levels;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class UIManagerTests : IDisposable
{
    private readonly GameTestWorld tw = new(LevelFixtures.Root);
    private readonly UIManager ui;

    public UIManagerTests()
    {
        ui = new SceneObject("UI").AddComponent<UIManager>();
        // One step lets the new component start up before a test uses it.
        tw.Step();
    }

    public void Dispose() => tw.Dispose();

    [Fact]
    public void A_screen_is_made_once_under_the_root_and_afterwards_only_shown_and_hidden()
    {
        Assert.True(ui.OpenUI("ChapterFinalUI"));
        var screen = ui.GetUIBase("ChapterFinalUI")!;
        Assert.Same(ui.Transform, screen.Transform.Parent);

        ui.CloseUI("ChapterFinalUI");
        Assert.Same(screen, ui.GetUIBase("ChapterFinalUI"));
        Assert.False(screen.SceneObject.ActiveSelf);

        Assert.True(ui.OpenUI("ChapterFinalUI"));
        // Opening a screen that is already open also succeeds; it makes no second copy and logs
        // nothing.
        Assert.True(ui.OpenUI("ChapterFinalUI"));
        Assert.True(screen.SceneObject.ActiveInHierarchy);
        Assert.Single(ui.Transform.Children);
        Assert.Empty(tw.Log);
    }

    [Fact]
    public void Failures_are_logged_and_reported_as_false()
    {
        Assert.False(ui.OpenUI("Nope"));
        // This screen has not been opened yet, so closing it only gives a warning.
        ui.CloseUI("VictoryGame");

        ui.OpenUI("VictoryGame");
        // The manager keeps its entry for the destroyed screen, so opening it again fails instead
        // of making a new one. Both later tries fail with the same message.
        EngineObject.Destroy(ui.GetUIBase("VictoryGame")!.SceneObject);
        Assert.Null(ui.GetUIBase("VictoryGame"));
        Assert.False(ui.OpenUI("VictoryGame"));
        Assert.False(ui.OpenUI("VictoryGame"));

        ui.uiDeploy = null;
        Assert.False(ui.OpenUI("VictoryGame"));

        Assert.Equal(
            [
                "[error] uibase为空Nope",
                "[warning] ERR : 需要关闭的ui未找到VictoryGame",
                "[error] uibase为空,不在字典中",
                "[error] uibase为空,不在字典中",
                "[error] ui配置不存在",
            ],
            tw.Log);
    }

    /// <summary>
    /// The lookup passes over the row with no template, the row whose template was destroyed and
    /// the row spelled in lower case, and takes the fourth. Names match by exact case, so "NOTICE"
    /// finds nothing.
    /// </summary>
    [Fact]
    public void A_row_without_a_usable_template_is_skipped_for_a_later_row_of_the_same_name()
    {
        var notice = tw.World.Resources.Load<UIBase>("Prefabs/ui/Notice")!;
        var gone = new SceneObject("gone").AddComponent<UIBase>();
        EngineObject.Destroy(gone.SceneObject);
        ui.uiDeploy = new UIDeploy
        {
            uiArr =
            [
                new UIStruct { ui_name = "Notice", template = null },
                new UIStruct { ui_name = "Notice", template = gone },
                new UIStruct { ui_name = "notice", template = notice },
                new UIStruct { ui_name = "Notice", template = notice },
            ],
        };

        Assert.Same(notice, ui.uiDeploy.GetUIBase("Notice"));
        Assert.True(ui.OpenUI("Notice"));
        Assert.Equal("Notice(Clone)", ui.GetUIBase("Notice")!.SceneObject.Name);
        Assert.Null(ui.uiDeploy.GetUIBase("NOTICE"));
    }
}
