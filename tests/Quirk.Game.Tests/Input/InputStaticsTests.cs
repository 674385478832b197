/*
 * Checks that QuirkGame.ResetStatics clears the static input hooks and restores the click layer.
 * These statics outlive a single world, so a handler left by one run would otherwise still be
 * called in the next. The test fills them all with throwaway handlers first, so that the null
 * checks cannot pass merely because nothing was subscribed.
 */
using Quirk.Game.Data;
using Quirk.Game.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class InputStaticsTests
{
    [Fact]
    public void ResetStatics_forgets_the_input_hooks_and_looks_the_layers_up_again()
    {
        using (new GameTestWorld())
        {
            ClickTriggerListener.Action_OnClick += _ => { };
            DragTriggerListener.Action_OnStartDrag += _ => { };
            DragTriggerListener.Action_OnDrag += _ => { };
            DragTriggerListener.Action_OnEndDrag += (_, _) => { };
            DoubleFingersListener.Action_DoubleFingers += _ => { };
            DoubleFingersListener.Action_DoubleFingersScale += (_, _) => { };
            DoubleFingersListener.Action_DoubleFingersRotate += (_, _) => { };
            // Any value other than 8 serves here: it makes the final check depend on ResetStatics
            // setting the layer again.
            Definition.clickTriggerLayer = 30;

            QuirkGame.ResetStatics();

            Assert.Null(ClickTriggerListener.Action_OnClick);
            Assert.Null(DragTriggerListener.Action_OnStartDrag);
            Assert.Null(DragTriggerListener.Action_OnDrag);
            Assert.Null(DragTriggerListener.Action_OnEndDrag);
            Assert.Null(DoubleFingersListener.Action_DoubleFingers);
            Assert.Null(DoubleFingersListener.Action_DoubleFingersScale);
            Assert.Null(DoubleFingersListener.Action_DoubleFingersRotate);
            Assert.Equal(8, Definition.clickTriggerLayer);
        }
    }
}
