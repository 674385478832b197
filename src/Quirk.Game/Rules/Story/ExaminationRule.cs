using System.Collections;
using System.Globalization;
using Quirk.Engine.InputSystem;
using Quirk.Game.Data;
using Quirk.Game.Input;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Story;

/// <summary>
/// An interview under a heart-rate monitor: the character asks the questions in order and the
/// player answers each on one of two buttons. An answer may move the heart rate over a second,
/// and the face and the monitor's icon follow the mood; an answer may also end the interview at
/// once and name the chapter that follows. With a <see cref="goal"/> the interview is played for
/// a mood: reaching it completes the chapter, and running out of questions first fails it.
/// </summary>
public sealed class ExaminationRule : IRule
{
    public const float MinRate = 50f;
    public const float MaxRate = 150f;

    public FacialController? facialController;

    public Mentality _mentality;

    public float heartrate = 72f;

    /// <summary>The monitor's mood icon.</summary>
    public SpriteRenderer? rate;

    /// <summary>The monitor's number.</summary>
    public TextMesh? number;

    /// <summary>Mood icons by <see cref="Mentality"/>.</summary>
    public List<Sprite> sprites = new();

    /// <summary>The question bubble's text; its parent is the bubble.</summary>
    public TextMesh? talk;

    public SpriteButton? but1;
    public SpriteButton? but2;

    /// <summary>The questions in asking order.</summary>
    public List<Subject> subjects = new();

    /// <summary>
    /// The mood the interview is played for; none (the default) when it cannot fail. When set, the
    /// chapter completes as soon as a heart-rate change ends in this mood, and fails when one ends
    /// with no question left; a failed interview starts again from its first question, and an
    /// answer to a question already answered is not taken.
    /// </summary>
    public Mentality? goal;

    // With a goal: the interview has been judged, and takes no more answers until it is reset.
    private bool judged;

    // A heart-rate change is running; the one that ends stops the others.
    private bool changing;

    protected override void Awake() => ClickTriggerListener.Action_OnClick += DoClick;

    protected override void OnDestroy() => ClickTriggerListener.Action_OnClick -= DoClick;

    protected override void OnEnable() => Reset();

    // Developer keys.
    protected override void Update()
    {
        if (PlayerInput.GetKeyDown("A")) StartSequence(GradualChange(10));
        if (PlayerInput.GetKeyDown("S")) StartSequence(GradualChange(-10));
        if (PlayerInput.GetKeyDown("D")) StartSequence(GradualChange(100));
    }

    /// <summary>
    /// Sets the heart rate, held between 50 and 150, and the mood, from the value as given; the monitor
    /// shows it in whole beats. The icon shows the mood as it was before this call.
    /// </summary>
    public Mentality ChangeMentality(float mentality)
    {
        heartrate = Math.Clamp(mentality, MinRate, MaxRate);
        ShowRate();
        _mentality = mentality >= 120 ? Mentality.anger : mentality >= 90 ? Mentality.nervous : Mentality.relax;
        return _mentality;
    }

    /// <summary>Moves the heart rate by <paramref name="add"/> in ten steps over a second; at its end every sequence of the rule stops.</summary>
    public IEnumerator GradualChange(float add)
    {
        changing = true;
        for (var i = 0; i < 10; i++)
        {
            ChangeMentality(heartrate + add * 0.1f);
            yield return Wait.Seconds(0.1f);
            facialController?.SetFacial(_mentality);
        }
        changing = false;
        if (goal is not null) Judge();
        yield return Wait.Frame;
        StopAllSequences();
    }

    /// <summary>Puts the first unanswered question on screen; false when none is left.</summary>
    public bool DistributeQuestions()
    {
        var subject = subjects.Find(s => !s.finish);
        if (subject is null) return false;
        ToTalk(subject.problem_en);
        if (subject.answer.Count < 2)
        {
            Log.Error($"ExaminationRule: question {subject.id} of {ChapterId} has fewer than two answers");
            return true;
        }
        but1?.SetButtonInfo(subject.answer[0]);
        but2?.SetButtonInfo(subject.answer[1]);
        return true;
    }

    public void ToTalk(string tag)
    {
        if (talk is null) return;
        talk.text = string.IsNullOrWhiteSpace(tag) ? tag : Definition.StringReplace(tag)!;
        talk.Transform.Parent?.SceneObject.SetActive(true);
    }

    public void DoClick(ClickTrigger trigger)
    {
        var button = trigger.GetComponent<SpriteButton>();
        if (button?.answer is not { } answer) return;
        var subject = subjects.Find(s => s.id == answer.id);
        if (goal is not null && (judged || subject is { finish: true })) return;
        if (subject is not null) subject.finish = true;
        if (!string.IsNullOrWhiteSpace(answer.nextid))
        {
            Complete(0.5f, answer.nextid);
            return;
        }
        if (answer.variable != 0) StartSequence(GradualChange(answer.variable));
        if (DistributeQuestions()) return;
        if (goal is null) Complete(1, null);
        else if (!changing) Judge();
    }

    /// <summary>With a goal, once a change has ended: the goal reached completes, no question left fails.</summary>
    private void Judge()
    {
        if (judged) return;
        if (_mentality == goal)
        {
            judged = true;
            Complete(1, null);
        }
        else if (!subjects.Exists(s => !s.finish))
        {
            judged = true;
            Failed(1);
        }
    }

    public override void Reset()
    {
        if (goal is not null)
        {
            judged = changing = false;
            foreach (var s in subjects) s.finish = false;
        }
        facialController?.SetFacial(ChangeMentality(72));
        ShowRate();
        if (talk is not null)
        {
            talk.text = "";
            talk.Transform.Parent?.SceneObject.SetActive(false);
        }
        if (!DistributeQuestions()) Complete(1, null);
    }

    private void ShowRate()
    {
        // Whole beats a minute: a tenth of an answer's change moves the rate by fractions.
        if (number is not null) number.text = ((int)MathF.Round(heartrate, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);
        if (rate is not null && (int)_mentality < sprites.Count) rate.sprite = sprites[(int)_mentality];
    }
}
