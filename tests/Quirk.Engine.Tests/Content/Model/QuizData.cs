/*
 * Data asset whose lists hold plain objects, templates and components of templates; leaving out
 * the title makes the load fail.
 */
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.Content.Model;

public sealed class QuizData : DataAsset
{
    [Required] public string title = "";
    public List<Question> questions = new();
    public List<SceneObject> levels = new();
    public List<Text> captions = new();
    /// <summary>
    /// Authored as a list of template paths; a bad entry is reported with its index, as in
    /// rounds[1].
    /// </summary>
    public TemplateList<SceneObject> rounds = new();
}
