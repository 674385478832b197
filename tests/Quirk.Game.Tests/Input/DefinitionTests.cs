/*
 * Checks Definition's text replacement and the layer numbers and masks it takes from the layer
 * table. The last test writes a content folder of its own to see what happens when layers are
 * missing from the table.
 */
using Quirk.Game.Data;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class DefinitionTests
{
    /// <summary>
    /// Bars are replaced one for one, also at the ends and side by side, so the four bars of
    /// "|a||b|" become four line feeds. Null comes back as null.
    /// </summary>
    [Theory]
    [InlineData("A|B", "A\nB")]
    [InlineData("|a||b|", "\na\n\nb\n")]
    [InlineData("   ", "   ")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void StringReplace_turns_bars_into_line_feeds(string? text, string? expected)
        => Assert.Equal(expected, Definition.StringReplace(text));

    [Fact]
    public void The_trigger_layers_and_masks_come_from_the_layer_table()
    {
        using var tw = new GameTestWorld();
        Assert.Equal((0, 8, 9, 10), (Definition.defaultLayer, Definition.clickTriggerLayer, Definition.lineTriggerLayer, Definition.duobleTriggerLayer));
        // A mask is 1 shifted left by the layer number, so layer 0 gives 1 and not 0.
        Assert.Equal((1, 1 << 8, 1 << 9, 1 << 10), (Definition.defaultMask, Definition.clickTriggerMask, Definition.lineTriggerMask, Definition.duobleTriggerMask));
    }

    [Fact]
    public void A_layer_missing_from_the_table_is_minus_one_with_the_sign_bit_mask()
    {
        var root = Path.Combine(Path.GetTempPath(), "quirk-layers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Settings"));
        File.WriteAllText(Path.Combine(root, "Settings", "Layers.yaml"), "class: LayerSettings\nlayers: { ClickTrigger: 12 }\n");
        try
        {
            // The world is declared inside the try block, so it is disposed before the finally
            // block deletes its folder.
            using var tw = new GameTestWorld(root);
            Assert.Equal(12, Definition.clickTriggerLayer);
            Assert.Equal(-1, Definition.duobleTriggerLayer);
            // C# uses only the low five bits of a shift count, so 1 << -1 is 1 << 31, which is
            // int.MinValue.
            Assert.Equal(int.MinValue, Definition.duobleTriggerMask);
            Assert.Equal(int.MinValue, Definition.lineTriggerMask);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
