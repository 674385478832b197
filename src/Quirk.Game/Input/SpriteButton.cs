using Quirk.Game.Data;
using Quirk.Game.Rules.Story;

namespace Quirk.Game.Input;

/// <summary>A clickable answer button drawn in the level, with a world-space text label.</summary>
public sealed class SpriteButton : ClickTrigger
{
    /// <summary>The label: the first text mesh on this object or its children.</summary>
    public TextMesh? _textMesh;

    /// <summary>The answer shown on this button.</summary>
    public Answer? answer;

    protected override void Awake() => _textMesh = GetComponentInChildren<TextMesh>();

    /// <summary>Shows the answer's English text; a failure is logged and the old text stays.</summary>
    public void SetButtonInfo(Answer? tag)
    {
        answer = tag;
        if (!Alive(_textMesh)) _textMesh = GetComponentInChildren<TextMesh>();
        if (_textMesh is null) Log.Error($"{SceneObject.Name} has no text mesh for its label");
        else if (tag is null) Log.Error($"{SceneObject.Name} was given no answer");
        else _textMesh.text = Definition.StringReplace(tag.key_en) ?? "";
    }
}
