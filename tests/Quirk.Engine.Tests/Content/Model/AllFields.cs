/*
 * Plain fields that a content loader fills by name, from numbers and vectors to collections,
 * nested objects and references to objects, components, pictures and data assets. Strings,
 * collections and nested objects start out non-null, so they can be read even when content leaves
 * them out.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.Content.Model;

/// <summary>One field of every kind that content can set.</summary>
public sealed class AllFields : Behaviour
{
    public int whole;
    public float single;
    public double twice;
    public bool flag;
    public string label = "";
    public Mood mood;
    public Vector2 at2;
    public Vector3 at3;
    public Vector4 at4;
    public Color tint;
    public Color tintList;
    public Quaternion turn;
    public Quaternion turn3;
    public List<int> numbers = new();
    public int[] array = [];
    /// <summary>
    /// Null tells "not set" apart from an authored 0.
    /// </summary>
    public int? maybe;
    public Question question = new();
    public List<Question> questions = new();
    public Nested nested = new();
    public Dictionary<string, int> scores = new();
    public SceneObject? self;
    public SceneObject? child;
    public Text? childText;
    public IPing? ping;
    public Transform? childTransform;
    public SceneObject? okButton;
    public SceneObject? button;
    public Text? buttonText;
    public Sprite? icon;
    public Texture2D? iconTexture;
    public QuizData? quiz;
    /// <summary>
    /// The attribute opens a private field to content; Secret lets a test read the result.
    /// </summary>
    [Authored] private int secret = 0;

    public int Secret => secret;
}
