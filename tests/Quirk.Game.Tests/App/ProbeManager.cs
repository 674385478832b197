using Quirk.Game.App;

namespace Quirk.Game.Tests.App;

/// <summary>A component singleton that records whose set-up ran.</summary>
public sealed class ProbeManager : MonoSingleton<ProbeManager>
{
    public static readonly List<ProbeManager> Awakened = new();

    protected override void OnAwake() => Awakened.Add(this);
}
