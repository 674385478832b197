/*
 * Logs Awake and OnEnable under the instance's tag; the list is static, so instances share one
 * order and entries stay until cleared.
 */
using Quirk.Engine.Core;

namespace Quirk.Engine.Tests.Content.Model;

public sealed class WakeProbe : Behaviour
{
    public static readonly List<string> Calls = new();

    public string tag = "";

    protected internal override void Awake() => Calls.Add(tag + ".Awake");

    protected internal override void OnEnable() => Calls.Add(tag + ".OnEnable");
}
