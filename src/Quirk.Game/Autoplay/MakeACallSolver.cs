/*
 * Plays the call chapter in two stages, first the choice of a person and then the keypad, making
 * at most one tap per Play call. Begin reads both panels' click bindings into a button table and
 * resets the progress, for a new rule copy and again after a deliberate failure. Play then goes by
 * whichever panel is active, and on the keypad it fills a queue of keys and takes one from it each
 * time the pacing allows. NextMove answers from the rule alone and leaves the solver's fields
 * untouched, so asking for a hint cannot disturb a dial in progress.
 */
using Quirk.Game.Rules.Story;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Presses the selection panel's right choice, then, on the keypad, clears what is there, dials
/// the digits of the number to dial and calls; each button is known by the call it makes. Its
/// mistakes: a wrong person, and (on a later try) a number with its last digit wrong.
/// </summary>
public sealed class MakeACallSolver : RuleSolver<MakeACall>
{
    public const float TapEvery = 0.4f;
    public const string PersonMistake = "a wrong person";
    public const string NumberMistake = "a wrong number";

    private Buttons buttons = new();
    private readonly Queue<string> plan = new();
    private bool chosen;
    /// <summary>
    /// Set when a plan is built and read when its "call" key comes up, so it must keep its value
    /// while the digits are dialled.
    /// </summary>
    private bool mistaken;

    /// <summary>The rule's buttons by the operation their authored click calls: "call", "clear", "delete" or the digit; the right and a wrong choice.</summary>
    private sealed class Buttons
    {
        public readonly Dictionary<string, Button> Keys = new();
        public Button? Right;
        public Button? Wrong;
    }

    protected override void Begin(MakeACall rule)
    {
        buttons = Learn(rule);
        plan.Clear();
        chosen = false;
        mistaken = false;
    }

    private static Buttons Learn(MakeACall rule)
    {
        var found = new Buttons();
        Learn(rule.SelectPanel, found);
        Learn(rule.CallPanel, found);
        return found;
    }

    private static void Learn(SceneObject? panel, Buttons found)
    {
        if (panel is null) return;
        // Inactive buttons are included because the keypad may still be hidden when Begin runs.
        foreach (var button in panel.GetComponentsInChildren<Button>(includeInactive: true))
        {
            for (var i = 0; i < button.onClick.PersistentCallCount; i++)
            {
                var call = button.onClick.GetPersistentCall(i);
                switch (call.method)
                {
                    case nameof(MakeACall.ClickTrueBtn): found.Right = button; break;
                    // Keeps the first wrong choice found, whereas the other cases let a later
                    // button replace an earlier one.
                    case nameof(MakeACall.ClcikFailBtn): found.Wrong ??= button; break;
                    case nameof(MakeACall.ClickCallBtn): found.Keys["call"] = button; break;
                    case nameof(MakeACall.ClickRemoveBtn): found.Keys[call.boolArgument ? "clear" : "delete"] = button; break;
                    // The text must equal the one-character strings Keys makes from the number: an
                    // argument of 7 is stored as "7".
                    case nameof(MakeACall.ClickNumberBtn): found.Keys[call.intArgument.ToString(System.Globalization.CultureInfo.InvariantCulture)] = button; break;
                }
            }
        }
    }

    protected override void Play(MakeACall rule, Autoplayer player)
    {
        if (player.RuleSeconds < 0.5f || player.SecondsSinceTap < TapEvery) return;
        var what = "MakeACall " + rule.ChapterId;
        if (rule.SelectPanel is { ActiveInHierarchy: true })
        {
            if (chosen) return;
            // The button is tested first, so no mistake is taken when there is no wrong choice to
            // press.
            if (buttons.Wrong is { } wrong && player.TakeMistake(rule, PersonMistake))
            {
                player.Tap(wrong, what + " " + wrong.SceneObject.Name);
                AwaitFailure(player);
                return;
            }
            if (buttons.Right is not { } right) return;
            player.Tap(right, what + " " + right.SceneObject.Name);
            chosen = true;
            return;
        }
        if (rule.CallPanel is not { ActiveInHierarchy: true }) return;
        // An empty queue means nothing is dialled yet or the last plan ran out; if the keypad is
        // still up after a call, the number is dialled again.
        if (plan.Count == 0)
        {
            var number = rule.InputNumer;
            // An empty number would also break the last-digit indexing below.
            if (number.Length == 0) return;
            mistaken = player.TakeMistake(rule, NumberMistake);
            // Raises the last digit by one, wrapping at ten: "123" becomes "124" and "129" becomes
            // "120".
            if (mistaken) number = number[..^1] + (char)('0' + (number[^1] - '0' + 1) % 10);
            foreach (var key in Keys(rule, number)) plan.Enqueue(key);
        }
        var next = plan.Dequeue();
        if (buttons.Keys.TryGetValue(next, out var button)) player.Tap(button, what + " " + next);
        // Waiting starts only at "call", since an earlier wait would stop the remaining keys from
        // being pressed.
        if (next == "call" && mistaken) AwaitFailure(player);
    }

    /// <summary>The keys to press for <paramref name="number"/>: clear what is there, the digits, call.</summary>
    private static List<string> Keys(MakeACall rule, string number)
    {
        var keys = new List<string>();
        if (rule.Number.Length > 0) keys.Add("clear");
        foreach (var digit in number) keys.Add(digit.ToString());
        keys.Add("call");
        return keys;
    }

    protected override Move? NextMove(MakeACall rule)
    {
        var found = Learn(rule);
        if (rule.SelectPanel is { ActiveInHierarchy: true })
            return found.Right is { } right ? Move.Tap(MovePoint.On(right), "Call this one") : null;
        if (rule.CallPanel is not { ActiveInHierarchy: true } || rule.InputNumer.Length == 0) return null;
        var points = new List<MovePoint>();
        foreach (var key in Keys(rule, rule.InputNumer))
        {
            // One missing button drops the whole hint, as a partial number would mislead.
            if (!found.Keys.TryGetValue(key, out var button)) return null;
            points.Add(MovePoint.On(button));
        }
        return new Move(MoveKind.Taps, "dial", points, "Dial " + rule.InputNumer);
    }
}
