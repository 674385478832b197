using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Story;

/// <summary>The hurt woman of the fall story: her cut and tears show until a chapter has cleared them; the plaster shows once the cut has been covered.</summary>
public sealed class YellowHairWoman : Behaviour
{
    public SceneObject? CutObj;
    public SceneObject? TearsObj;

    /// <summary>Optional: shown once the cut has been cleared (the plaster painted over it).</summary>
    public SceneObject? PlasterObj;

    // Looked at on every enabling, not while she stays on screen.
    protected override void OnEnable()
    {
        var manager = Level2Manager.instance;
        if (!Alive(manager))
        {
            Log.Error($"YellowHairWoman: {SceneObject.Name} found no Level2Manager");
            return;
        }
        CutObj?.SetActive(!manager.CutIsClear);
        TearsObj?.SetActive(!manager.TearsIsClear);
        PlasterObj?.SetActive(manager.CutIsClear);
    }
}
