/*
 * Plays a chat between a friend and the player in a small hand-built scene and checks what is
 * said, what is offered and how the chapter ends. The constructor puts the rule, both speakers and
 * the log on one chapter object and fills in two short scripts linked by ids; a test may alter
 * those scripts before Open activates the chapter. After that a test clicks replies through Press,
 * moves the clock with StepSeconds and reads the result back through Bubbles, Offered, Typing and
 * the recorded events. Waits come in pairs on either side of a delay, such as 0.9 and then 0.2
 * seconds around one second.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

/// <summary>
/// The rule exposes static state such as NeedFriendOption, so these tests share a collection, which
/// keeps xUnit from running them in parallel with others of that collection.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ConversationRuleTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly SceneObject chapter;
    private readonly ConversationRule rule;
    private readonly FriendInfo friend;
    private readonly Myself me;
    private readonly ChatRecord log;
    private readonly List<string> events = new();

    public ConversationRuleTests()
    {
        // Nothing may run before the wiring below is complete, so activation is left to Open.
        rule = Scenery.Chapter<ConversationRule>("Chat", "L_Chat");
        chapter = rule.SceneObject;
        friend = chapter.AddComponent<FriendInfo>();
        me = chapter.AddComponent<Myself>();
        log = chapter.AddComponent<ChatRecord>();
        rule.friendInfo = friend;
        rule.myself = me;
        rule.chatRecord = log;
        rule.typing = chapter.Child("Typing").Transform;
        log.notesparent = Ui(chapter, "Log").Transform;
        var bar = Ui(chapter, "Bar").AddComponent<Scrollbar>();
        bar.handleRect = Ui(bar.SceneObject, "Handle").Transform as RectTransform;
        // Starts away from zero so that the later check for 0 proves the chat moved the bar.
        bar.Value = 0.7f;
        log._scrollbar = bar;
        me.parent = Ui(chapter, "Options").Transform;

        var templates = chapter.Child("Templates");
        // Templates sit under an inactive parent, so they stay out of the scene while their copies
        // appear in the log and among the options.
        templates.SetActive(false);
        log._right = Bubble(templates, "Friend");
        log._left = Bubble(templates, "Me");
        // The order matters: the first prefab is expected for ordinary replies and the second for
        // a reply marked fail.
        me.project = [Reply(templates, "Reply"), Reply(templates, "FailReply")];
        // Indexed by state: 0 while offered, 1 once pressed, 2 once a failing reply is pressed.
        me.clo = [Picture("offered"), Picture("pressed"), Picture("failed")];
        friend._icon = Picture("friend");
        me._icon = Picture("me");
        friend._name = "Lily";
        friend.ui_name = Ui(chapter, "Name").AddComponent<Text>();
        friend.ui_icon = Ui(chapter, "Avatar").AddComponent<Image>();

        friend.firstid = "f1";
        // The first argument names the line being answered, the second the line's own id. Pressing
        // p1 therefore brings f2, while f0 is reached only if the player has said m0.
        friend.chatContents =
        [
            Line("", "f1", Properties.none, "Help!|Now!"),
            Line("p1", "f2", Properties.none, "Thanks, what next?"),
            Line("m0", "f0", Properties.none, "You wrote first"),
        ];
        // Replies are grouped by the friend line they answer: f1 offers three, f2 offers one that
        // wins. No friend line answers p3, which gives the tests a dead end.
        me.chatContents =
        [
            Line("f1", "p1", Properties.none, "Calm|down"),
            Line("f1", "p2", Properties.fail, "Go away"),
            Line("f1", "p3", Properties.none, "Hmm"),
            Line("f2", "p4", Properties.win, "Sing!"),
        ];
        Scenery.Listen(rule, events);
    }

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// The two languages get different text, so a check against the English string would fail if
    /// the Chinese one were shown.
    /// </summary>
    private static ChatContent Line(string answers, string id, Properties p, string text)
        => new() { option_id = answers, content_id = id, properties = p, content_en = text, content_ch = "中文" + text };

    private static Sprite Picture(string name) => Sprite.Create(new Texture2D(4, 4) { Name = name });


    /// <summary>
    /// The transform is switched to a RectTransform straight away; the scrollbar handle's cast in
    /// the constructor would give null otherwise.
    /// </summary>
    private static SceneObject Ui(SceneObject parent, string name)
    {
        var o = parent.Child(name);
        o.UseTransform<RectTransform>();
        return o;
    }

    private static Notes Bubble(SceneObject parent, string name)
    {
        var o = Ui(parent, name);
        var notes = o.AddComponent<Notes>();
        notes._icon = Ui(o, "Icon").AddComponent<Image>();
        notes._note = Ui(o, "Text").AddComponent<Text>();
        return notes;
    }

    /// <summary>
    /// The option's _text is not assigned here, so Offered and Press depend on the running code
    /// having filled it in.
    /// </summary>
    private static Option Reply(SceneObject parent, string name)
    {
        var o = Ui(parent, name);
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        Ui(o, "Label").AddComponent<Text>();
        return o.AddComponent<Option>();
    }

    private void Open()
    {
        chapter.SetActive(true);
        tw.Step();
    }

    /// <summary>
    /// Names the speaker by the texture behind the bubble's icon, which checks icon and text in one
    /// string.
    /// </summary>
    private string[] Bubbles() => log.notes.Select(n => $"{n._icon!.sprite!.Texture.Name}: {n._note!.text}").ToArray();

    private string[] Offered() => me.options.Select(o => o._text!.text).ToArray();

    /// <summary>
    /// Expects the text as displayed, with line breaks in place of bars. Single throws if no reply
    /// or more than one matches, so a missing offer fails the test at the press.
    /// </summary>
    private void Press(string text) => me.options.Single(o => o._text!.text == text).GetComponent<Button>()!.onClick.Invoke();

    private bool Typing => rule.typing!.SceneObject.ActiveSelf;

    [Fact]
    public void The_friend_opens_with_a_line_broken_at_its_bar_and_a_press_hides_the_replies_and_the_friend_answers_after_a_second()
    {
        Open();

        Assert.Equal(("Lily", "friend"), (friend.ui_name!.text, friend.ui_icon!.sprite!.Texture.Name));
        Assert.Equal(["friend: Help!\nNow!"], Bubbles());
        Assert.Equal(["Calm\ndown", "Go away", "Hmm"], Offered());
        Assert.Equal(["Reply(Clone)", "FailReply(Clone)", "Reply(Clone)"], me.options.Select(o => o.SceneObject.Name));
        Assert.All(me.options, o => Assert.Same(me.clo[0], o.GetComponent<Image>()!.sprite));
        Assert.Equal(0f, log._scrollbar!.Value);
        Assert.False(Typing);

        // Kept before the press, because pressing empties the options list.
        var pressed = me.options[0];
        Press("Calm\ndown");
        // A second click on the same button must add nothing, which the count of two bubbles below
        // confirms.
        pressed.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(2, log.notes.Count);
        Assert.Empty(me.options);
        Assert.False(pressed.SceneObject.ActiveSelf);
        Assert.Same(me.clo[1], pressed.GetComponent<Image>()!.sprite);
        Assert.True(Typing);
        tw.StepSeconds(0.9f);
        Assert.Equal(["friend: Help!\nNow!", "me: Calm\ndown"], Bubbles());

        // Now 1.1 seconds after the press, so the answer that was absent at 0.9 has arrived.
        tw.StepSeconds(0.2f);
        Assert.Equal("friend: Thanks, what next?", Bubbles()[^1]);
        Assert.False(Typing);
        Assert.Equal(["Sing!"], Offered());

        // This reply is marked win, so the chapter ends a second later with no further line from
        // the friend.
        Press("Sing!");
        tw.StepSeconds(0.9f);
        Assert.Empty(events);
        tw.StepSeconds(0.2f);
        Assert.Equal(["finish L_Chat "], events);
    }

    [Fact]
    public void When_both_open_the_friends_line_and_replies_show_and_at_once_the_players_line_waits_for_its_answer()
    {
        // With an opening id on both sides, the friend's f1 and the player's m0 are both said on
        // opening.
        me.firstid = "m0";
        me.chatContents.Add(Line("", "m0", Properties.none, "Hi, it's me"));
        me.chatContents.Add(Line("f0", "p5", Properties.none, "Bye"));

        Open();

        Assert.Equal(["friend: Help!\nNow!", "me: Hi, it's me"], Bubbles());
        Assert.Equal(["Calm\ndown", "Go away", "Hmm"], Offered());
        Assert.True(Typing);
        tw.StepSeconds(1.1f);
        Assert.Equal("friend: You wrote first", Bubbles()[^1]);
        // The answer f0 adds its own reply to the three still open for f1 and does not replace
        // them.
        Assert.Equal(["Calm\ndown", "Go away", "Hmm", "Bye"], Offered());
    }

    [Fact]
    public void A_line_nobody_answers_leaves_the_friend_typing_and_offers_nothing()
    {
        Open();
        Press("Hmm");
        // Five seconds is well past the one-second answer delay, so silence here is not just
        // lateness.
        tw.StepSeconds(5f);

        Assert.True(Typing);
        Assert.Empty(me.options);
        Assert.Equal("me: Hmm", Bubbles()[^1]);
        Assert.Empty(events);
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
    }

    [Theory]
    [InlineData(Properties.win, "finish L_Chat ")]
    [InlineData(Properties.fail, "fail L_Chat")]
    public void A_friends_line_that_ends_the_chat_ends_it_a_second_after_it_is_said_and_a_second_more(Properties ending, string outcome)
    {
        // Index 1 is f2, the friend's answer to "Calm|down".
        friend.chatContents[1].properties = ending;
        Open();
        Press("Calm\ndown");
        tw.StepSeconds(1.1f);
        Assert.Equal("friend: Thanks, what next?", Bubbles()[^1]);

        // 2.9 seconds after the press and nothing has ended; the next step reaches 3.1. That is
        // one second for the answer and two more for the ending.
        tw.StepSeconds(1.8f);
        Assert.Empty(events);
        tw.StepSeconds(0.2f);
        Assert.Equal([outcome], events);
    }

    [Fact]
    public void An_opening_id_that_names_no_line_says_nothing()
    {
        // Both ids match no content_id, so the lookup comes up empty for friend and player alike.
        friend.firstid = "nobody";
        me.firstid = "nobody";

        Open();

        Assert.Empty(log.notes);
        Assert.Empty(me.options);
        Assert.False(Typing);
    }

    [Fact]
    public void A_failing_reply_fails_a_second_later_and_the_chat_starts_over_with_an_empty_log()
    {
        Open();
        // Copied with ToList because the restart replaces what the log holds.
        var firstRun = log.notes.ToList();
        var failing = me.options[1];
        Press("Go away");
        Assert.Same(me.clo[2], failing.GetComponent<Image>()!.sprite);
        tw.StepSeconds(0.9f);
        Assert.Empty(events);

        tw.StepSeconds(0.2f);

        Assert.Equal(["fail L_Chat"], events);
        Assert.Equal(["friend: Help!\nNow!"], Bubbles());
        Assert.Equal(["Calm\ndown", "Go away", "Hmm"], Offered());
        Assert.All(firstRun, n => Assert.False(n.SceneObject.ActiveSelf));
        // Two bubbles of the first run, the opening and "Go away", plus the new opening make
        // three: old bubbles are hidden and remain children of the log.
        Assert.Equal(3, log.notesparent!.Children.Count);
        Assert.False(Typing);
    }

    [Fact]
    public void The_rule_hears_presses_only_while_it_exists()
    {
        Open();
        EngineObject.Destroy(chapter);
        // One frame is run after Destroy so that the removal has taken effect before the static
        // handler is read.
        tw.Step();

        Assert.Null(ConversationRule.NeedFriendOption);
    }
}
