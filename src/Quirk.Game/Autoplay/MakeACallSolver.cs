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

    private readonly Dictionary<string, Button> keys = new();
    private readonly Queue<string> plan = new();
    private Button? right;
    private Button? wrong;
    private bool chosen;
    private bool mistaken;

    protected override void Begin(MakeACall rule)
    {
        keys.Clear();
        plan.Clear();
        right = wrong = null;
        chosen = false;
        mistaken = false;
        Learn(rule.SelectPanel);
        Learn(rule.CallPanel);
    }

    // Each button by the rule operation its authored click calls: "call", "clear", "delete" or the digit.
    private void Learn(SceneObject? panel)
    {
        if (panel is null) return;
        foreach (var button in panel.GetComponentsInChildren<Button>(includeInactive: true))
        {
            for (var i = 0; i < button.onClick.PersistentCallCount; i++)
            {
                var call = button.onClick.GetPersistentCall(i);
                switch (call.method)
                {
                    case nameof(MakeACall.ClickTrueBtn): right = button; break;
                    case nameof(MakeACall.ClcikFailBtn): wrong ??= button; break;
                    case nameof(MakeACall.ClickCallBtn): keys["call"] = button; break;
                    case nameof(MakeACall.ClickRemoveBtn): keys[call.boolArgument ? "clear" : "delete"] = button; break;
                    case nameof(MakeACall.ClickNumberBtn): keys[call.intArgument.ToString(System.Globalization.CultureInfo.InvariantCulture)] = button; break;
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
            if (wrong is not null && player.TakeMistake(rule, PersonMistake))
            {
                player.Tap(wrong, what + " " + wrong.SceneObject.Name);
                AwaitFailure(player);
                return;
            }
            if (right is null) return;
            player.Tap(right, what + " " + right.SceneObject.Name);
            chosen = true;
            return;
        }
        if (rule.CallPanel is not { ActiveInHierarchy: true }) return;
        if (plan.Count == 0 && !PlanCall(rule, player)) return;
        var key = plan.Dequeue();
        if (keys.TryGetValue(key, out var button)) player.Tap(button, what + " " + key);
        if (key == "call" && mistaken) AwaitFailure(player);
    }

    private bool PlanCall(MakeACall rule, Autoplayer player)
    {
        var number = rule.InputNumer;
        if (number.Length == 0) return false;
        mistaken = player.TakeMistake(rule, NumberMistake);
        if (mistaken) number = number[..^1] + (char)('0' + (number[^1] - '0' + 1) % 10);
        if (rule.Number.Length > 0) plan.Enqueue("clear");
        foreach (var digit in number) plan.Enqueue(digit.ToString());
        plan.Enqueue("call");
        return true;
    }
}
