namespace Quirk.Game.Rules.Story;

/// <summary>Shows the face of a mood on the character.</summary>
public sealed class FacialController : Behaviour
{
    public SpriteRenderer? face;
    public List<Facial> faces = new();

    public void SetFacial(Mentality tag)
    {
        var facial = GetFacial(tag);
        if (face is null || facial is null || facial.expressions.Count == 0) return;
        face.sprite = facial.expressions[0].texture;
    }

    /// <summary>The faces of this mood; the first entry when no entry has it.</summary>
    public Facial? GetFacial(Mentality tag)
    {
        foreach (var f in faces)
            if (f.mentality == tag) return f;
        return faces.Count > 0 ? faces[0] : null;
    }
}
