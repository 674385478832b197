/*
 * Redraws its controls on each OnGUI call, recording button clicks and keeping the text the field
 * returns.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.UI;

/// <summary>Two buttons over each other and a text field, drawn with the immediate GUI.</summary>
public sealed class GuiProbe : Behaviour
{
    /// <summary>
    /// Upper covers y 50 to 140 and Lower 100 to 190, so a press between 100 and 140 lies in both.
    /// </summary>
    public static readonly Rect Upper = new(50, 50, 150, 90);
    public static readonly Rect Lower = new(50, 100, 150, 90);
    public static readonly Rect Field = new(50, 300, 300, 60);

    public readonly List<string> clicks = new();
    public string text = "ab";

    protected internal override void OnGUI()
    {
        GUI.Box(new Rect(0, 0, 400, 400), "Debug");
        if (GUI.Button(Upper, "Upper")) clicks.Add("upper");
        if (GUI.Button(Lower, "Lower")) clicks.Add("lower");
        text = GUI.TextField(Field, text);
        GUI.Label(new Rect(50, 370, 300, 30), "label");
    }
}
