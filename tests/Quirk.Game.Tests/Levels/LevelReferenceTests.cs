/*
 * Makes each level of the list from its template and checks that the copy is complete and can be
 * played. Pair walks template and copy side by side into a map from original to counterpart, which
 * CompareFields and CompareValue use to see that references moved into the copy. CheckChapters
 * collects the chapter ids that CheckNames needs to test what the rules name. These helpers add to
 * the shared problems list, and the chapters are opened only once it proves empty. A separate test
 * keeps ids unique across the list.
 */
using System.Collections;
using Quirk.Engine.Animations;
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Input;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;
using Quirk.Testing;

namespace Quirk.Game.Tests.Levels;

/// <summary>
/// Every level of the list, made as the level manager makes it: each reference its file names is
/// found in the made copy, each chapter, question or chat line it names by id is one it has, and
/// each chapter opens without an error.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LevelReferenceTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    /// <summary>
    /// Gathered by the Compare and Check helpers and asserted once, so that one broken reference
    /// does not hide the next.
    /// </summary>
    private readonly List<string> problems = new();

    public LevelReferenceTests()
    {
        // The game scene's camera, which the chapters look through.
        var camera = new SceneObject(Camera.MainCameraName).AddComponent<Camera>();
        // This is half the height shown, so the camera sees 19.2 units.
        camera.orthographicSize = 9.6f;
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
    }

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Static because MemberData reads it without an instance; each path becomes a test case of its
    /// own.
    /// </summary>
    public static TheoryData<string> Levels => new(ContentLevels.Paths);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_field_a_level_names_is_found_in_the_made_level(string path)
    {
        var template = Resources.Load<LevelBase>(path);
        Assert.NotNull(template);
        var level = EngineObject.Instantiate(template);
        var data = level.GetComponent<LevelData>();
        Assert.NotNull(data);

        // Keys are compared by identity, so a type with its own Equals cannot merge two objects
        // into one entry.
        var counterpart = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // The map must be complete before any field is compared, because a component may refer to
        // an object further down the tree.
        Pair(template.SceneObject, level.SceneObject, counterpart);
        // The map holds scene objects as well, but only components are compared field by field.
        foreach (var (original, copy) in counterpart)
            if (original is Component c)
                CompareFields(c.GetType(), c, copy, Where(c), counterpart);

        // The full id set comes first, since a rule may name a chapter that stands later in the
        // list.
        var chapterIds = CheckChapters(level, data);
        // Chapters start inactive, so a search of active objects only would miss their rules.
        foreach (var component in level.GetComponentsInChildren<Component>(includeInactive: true))
            CheckNames(component, Where(component), data, chapterIds);
        Assert.True(problems.Count == 0, path + ":\n" + string.Join("\n", problems));

        // Each chapter opened in turn, as the level opens them, runs its first frames without an error.
        foreach (var chapter in data.chapters)
        {
            level.OpenChapter(chapter.chapter_id);
            tw.Step(3);
        }
        // The log is searched after the last chapter, so an error from any of them fails the test.
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Level_and_chapter_ids_are_unique_across_the_list()
    {
        var levels = new HashSet<string>();
        var chapters = new HashSet<string>();
        foreach (var path in ContentLevels.Paths)
        {
            var data = Resources.Load<LevelBase>(path)!.GetComponent<LevelData>()!;
            // Add returns false for an id already in the set, so the test stops at the first
            // repeat and names it.
            Assert.True(levels.Add(data.levelid), "level id " + data.levelid + " twice");
            foreach (var c in data.chapters)
                Assert.True(chapters.Add(c.chapter_id), "chapter id " + c.chapter_id + " twice");
        }
        // Sorted on both sides: the ids must agree with ContentLevels, whatever their order.
        Assert.Equal(ContentLevels.Ids.Order(), levels.Order());
    }

    /// <summary>Maps every object and component of the template to the one made from it.</summary>
    private static void Pair(SceneObject original, SceneObject copy, Dictionary<object, object> map)
    {
        map[original] = copy;
        // Pairing goes by index and relies on the copy keeping the order of components and
        // children. The counts are asserted first, because one missing entry would shift the rest
        // and pair unrelated objects.
        Assert.Equal(original.Components.Count, copy.Components.Count);
        for (var i = 0; i < original.Components.Count; i++) map[original.Components[i]] = copy.Components[i];
        var children = original.Transform.Children;
        Assert.Equal(children.Count, copy.Transform.ChildCount);
        for (var i = 0; i < children.Count; i++) Pair(children[i].SceneObject, copy.Transform.GetChild(i).SceneObject, map);
    }

    /// <summary>What the template names, the copy must name too: inside the level, the made counterpart; outside it, the same asset.</summary>
    private void CompareFields(Type type, object original, object copy, string where, Dictionary<object, object> map)
    {
        foreach (var field in AuthoredFields.Of(type))
        {
            var a = field.Field.GetValue(original);
            var b = field.Field.GetValue(copy);
            var at = where + "." + field.Name;
            // Kinds without a case, plain values among them, are passed over. The when guards also
            // skip a record or list that the template leaves null.
            switch (field.Kind)
            {
                case FieldKind.Reference:
                case FieldKind.Shared:
                    CompareValue(a, b, at, map);
                    break;
                case FieldKind.Record when a is not null:
                    if (b is null) problems.Add(at + " is lost in the made level");
                    else CompareFields(a.GetType(), a, b, at, map);
                    break;
                case FieldKind.List when a is IList la:
                    // The counts must agree before the loop indexes both lists by the same i. The
                    // break leaves the switch only, so the next field is still compared.
                    if (b is not IList lb || lb.Count != la.Count)
                    {
                        problems.Add(at + " does not keep its " + la.Count + " entries in the made level");
                        break;
                    }
                    for (var i = 0; i < la.Count; i++)
                    {
                        // For a field named targets on a DrawRule of chapter One in level L, the
                        // third entry reads "L/One DrawRule.targets[2]".
                        var entry = at + "[" + i + "]";
                        // A null entry is a problem here, whereas CompareValue lets a null field
                        // pass: a field may be left unset, but a list may not have holes.
                        if (la[i] is null) problems.Add(entry + " names nothing");
                        else if (AuthoredFields.KindOf(la[i]!.GetType()) == FieldKind.Record && lb[i] is { } rb) CompareFields(la[i]!.GetType(), la[i]!, rb, entry, map);
                        else if (AuthoredFields.KindOf(la[i]!.GetType()) != FieldKind.Value) CompareValue(la[i], lb[i], entry, map);
                    }
                    break;
            }
        }
    }

    private void CompareValue(object? a, object? b, string at, Dictionary<object, object> map)
    {
        // A reference the template leaves empty asks nothing of the copy.
        if (a is null) return;
        // Tried in order, so one reference gives at most one problem. If a is in the map it lies
        // inside the template, and b must be its counterpart; if it is not, it is an asset outside
        // the level, and both must hold the very same object.
        if (b is null || b is EngineObject o && !EngineObject.Alive(o)) problems.Add(at + " names something the made level lacks");
        else if (map.TryGetValue(a, out var made) && !ReferenceEquals(made, b)) problems.Add(at + " still names the template's object, not the made level's");
        else if (!map.ContainsKey(a) && !ReferenceEquals(a, b)) problems.Add(at + " names another asset in the made level");
    }

    /// <summary>The level's chapters: its own, each with a rule that points back at it, and every chapter of the tree listed.</summary>
    private HashSet<string> CheckChapters(LevelBase level, LevelData data)
    {
        var ids = new HashSet<string>();
        if (string.IsNullOrWhiteSpace(data.levelid)) problems.Add("the level has no id");
        if (data.chapters.Count == 0) problems.Add("the level has no chapters");
        foreach (var chapter in data.chapters)
        {
            // The root test catches a chapter that is alive but belongs to another tree, such as
            // the template. The remaining checks are skipped for it, and its id stays out of the
            // set, so a rule naming that id is reported as well.
            if (!EngineObject.Alive(chapter) || chapter.Transform.Root != level.Transform)
            {
                problems.Add("a chapter of the list is not in the level");
                continue;
            }
            var at = Where(chapter);
            // The blank test comes first, so a blank id never enters the set; after that, Add
            // returning false marks an id repeated within the level.
            if (string.IsNullOrWhiteSpace(chapter.chapter_id) || !ids.Add(chapter.chapter_id)) problems.Add(at + " has no id of its own: \"" + chapter.chapter_id + "\"");
            if (chapter.SceneObject.ActiveSelf) problems.Add(at + " starts open; the level opens its chapters");
            // Ownership is checked both ways: the rule must point back at this chapter, and it
            // must sit on the chapter's object or below it. Only the first fault found is
            // reported.
            if (chapter.rule is not { } rule) problems.Add(at + " has no rule");
            else if (!ReferenceEquals(rule.chapterBase, chapter)) problems.Add(at + "'s rule " + rule.GetType().Name + " belongs to another chapter");
            else if (rule.Transform != chapter.Transform && !rule.Transform.IsChildOf(chapter.Transform)) problems.Add(at + "'s rule is outside the chapter");
        }
        // The loop above starts from the list and cannot see a chapter the list leaves out, so
        // this one starts from the tree.
        foreach (var chapter in level.GetComponentsInChildren<ChapterBase>(includeInactive: true))
            if (!data.chapters.Contains(chapter)) problems.Add(Where(chapter) + " is not in the level's chapter list and never opens");
        return ids;
    }

    /// <summary>What a rule names by id or needs in place to be played, rule by rule.</summary>
    private void CheckNames(Component component, string at, LevelData data, HashSet<string> chapters)
    {
        // A null id is looked up as an empty string, which CheckChapters never puts in the set, so
        // a missing id is reported like a wrong one.
        void Chapter(string? id, string field)
        {
            if (!chapters.Contains(id ?? "")) problems.Add($"{at}.{field} names \"{id}\", which is no chapter of {data.levelid}");
        }
        void Need(bool holds, string what)
        {
            if (!holds) problems.Add(at + " " + what);
        }

        // A component with no case of its own passes unchecked. ConversationRule stands here
        // twice, and the guarded case must come first: the plain one below it catches a chat
        // without its friend or its player.
        switch (component)
        {
            case JigsawPuzzleRule j:
                Chapter(j.nextChapter, nameof(j.nextChapter));
                Need(j.fragments.Count > 0, "has no pieces");
                break;
            case TransverseJigsawRule t:
                Chapter(t.nextChapter, nameof(t.nextChapter));
                foreach (var strip in t.transverseMars)
                    Need(strip.items.Count(i => i.correct) == 1 && strip.left is not null && strip.zero is not null && strip.right is not null,
                        $"strip {strip.SceneObject.Name} needs its three places and one right candidate");
                break;
            case DrawRule d:
                Chapter(d.nextChapter, nameof(d.nextChapter));
                Need(d.levelId == data.levelid, $"records the chapters of {d.levelId}, not of its own level");
                foreach (var id in d.finishedChapters) Chapter(id, nameof(d.finishedChapters));
                // The picture is needed only when there are drawings; a rule with no targets
                // passes without one.
                Need(d.show is not null || d.targets.Count == 0, "has drawings but no picture to show at their end");
                break;
            case JustDrawLineTool tool:
                // With three outlines there must be exactly three hints and at most four pictures;
                // fewer pictures are accepted.
                Need(tool.lineImages.Length > 0 && tool.tipImages.Length == tool.lineImages.Length && tool.showImages.Length <= tool.lineImages.Length + 1,
                    "needs one hint for each outline and at most one picture more than outlines");
                break;
            case QuickspotRule q:
                // The property pattern fails for a missing trigger as well as for one whose
                // correct is false. A rule without pairs passes.
                foreach (var pair in q.targets)
                    Need(pair.trigger is { correct: true } && pair.target is not null, "has a pair that can never be reached (no right object or no place)");
                break;
            case KissRule k:
                // The pattern is false for a missing trigger and for a null or empty target, so
                // GetComponent after it runs only when dragTrigger is set.
                Need(k.dragTrigger?.target is { Length: > 0 } && k.dragTrigger.GetComponent<DragObj>() is not null, "has no dragged object with goals");
                // Both comparisons are strict: a step of zero fails, and so does a closest size
                // equal to the start size.
                Need(k.zoomStep > 0 && k.closestSize < k.startSize, "has a zoom that never ends");
                break;
            case DragLevel drag:
                Need(drag.drag?.GetComponent<DragTrigger>() is not null, "has no dragged object with a trigger");
                break;
            case Erase erase:
                Need(erase.EraseObj is not null && erase.main_tex is not null && erase.modelPattern is not null && erase._camera is not null, "lacks its picture, texture, brush or camera");
                // The manager is looked for on the level's root object, not on the chapter that
                // holds the Erase.
                Need(component.Transform.Root.SceneObject.GetComponent<Level2Manager>() is not null, "is in a level without a Level2Manager to tell");
                break;
            case ExaminationRule exam:
                foreach (var subject in exam.subjects)
                foreach (var answer in subject.answer)
                {
                    Need(answer.id == subject.id, $"has an answer of question {subject.id} that names question {answer.id}");
                    // An answer need not lead on: a blank nextid is accepted, but a filled one
                    // must be a chapter of this level.
                    if (!string.IsNullOrWhiteSpace(answer.nextid)) Chapter(answer.nextid, "answer.nextid");
                }
                break;
            case ConversationRule chat when chat.friendInfo is { } friend && chat.myself is { } me:
                // The two sides answer each other: option_id holds the content_id of the other
                // side's line. If the friend opens with f1, the player's reply p1 has option_id
                // f1, and the friend's f2 that follows has option_id p1. Both id sets are
                // therefore gathered before either side is checked.
                var friendLines = friend.chatContents.Select(c => c.content_id).ToHashSet();
                var myLines = me.chatContents.Select(c => c.content_id).ToHashSet();
                Need(string.IsNullOrWhiteSpace(friend.firstid) || friendLines.Contains(friend.firstid), $"opens with the friend's line {friend.firstid}, which the friend does not have");
                Need(string.IsNullOrWhiteSpace(me.firstid) || myLines.Contains(me.firstid), $"opens with the player's line {me.firstid}, which the player does not have");
                // Either side may open; only a chat in which both leave firstid blank is reported.
                Need(!string.IsNullOrWhiteSpace(friend.firstid) || !string.IsNullOrWhiteSpace(me.firstid), "has no opening line");
                // A blank option_id is accepted only on the side's own opening line, as nothing
                // was said before it. The friend's lines below keep the same rule.
                foreach (var c in me.chatContents)
                    Need(friendLines.Contains(c.option_id) || string.IsNullOrWhiteSpace(c.option_id) && c.content_id == me.firstid, $"has the reply {c.content_id} to {c.option_id}, which the friend never says");
                foreach (var c in friend.chatContents)
                    Need(myLines.Contains(c.option_id) || string.IsNullOrWhiteSpace(c.option_id) && c.content_id == friend.firstid, $"has the friend's line {c.content_id} answering {c.option_id}, which the player never says");
                break;
            case ConversationRule:
                problems.Add(at + " needs its friend and its player");
                break;
            case MakeACall call:
                // The length is tested too, because All is true for an empty string.
                Need(call.InputNumer.Length > 0 && call.InputNumer.All(char.IsAsciiDigit), $"has a number to dial that is not all digits: \"{call.InputNumer}\"");
                // A label set in the field is enough. Without one, it is looked up by path below
                // the call, and a missing object or a missing Text on it both end as null.
                Need(call.TipsText is not null || call.Transform.Find(MakeACall.TipsPath)?.SceneObject.GetComponent<Text>() is not null, "has no label for the number");
                Need(call.InputBoxText is not null || call.Transform.Find(MakeACall.InputBoxPath)?.SceneObject.GetComponent<Text>() is not null, "has no label for the digits dialled");
                break;
            case BP_Chapter1 option:
                Need(option.Scences.Count >= 3 && option.UIPanel.Count >= 3 && option.Character.Count >= 2, "lacks one of its scenes, panels or characters");
                // The count keeps UIPanel[1] in range when the line above has already reported too
                // few panels. Clips are numbered from 1, so three characters need ChooseCloth1 and
                // ChooseCloth2 and the first needs none.
                if (option.UIPanel.Count > 1 && option.UIPanel[1].GetComponentInChildren<Animation>(includeInactive: true) is { } clips)
                    for (var n = 1; n < option.Character.Count; n++)
                        Need(clips.clips.Any(c => c.Name == "ChooseCloth" + n), "has no clip ChooseCloth" + n + " for outfit " + n);
                else Need(false, "has no outfit panel with its clips");
                break;
            case BP_Chapter2 bottle:
                Need(bottle.Scences.Count >= 3 && bottle.UIPanel.Count >= 4, "lacks one of its scenes or panels");
                // The comparison with true turns the null of a missing bottle into a failure.
                Need(bottle.Bottle?.clips.Any(c => c.Name == BP_Chapter2.SpinClip) == true, "has no bottle with the clip " + BP_Chapter2.SpinClip);
                break;
        }
    }

    private static string Where(Component c)
    {
        // Names are gathered from the component's object up to the root and then reversed, so a
        // ChapterBase on One below L reads "L/One ChapterBase".
        var names = new List<string>();
        for (var t = c.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names) + " " + c.GetType().Name;
    }
}
