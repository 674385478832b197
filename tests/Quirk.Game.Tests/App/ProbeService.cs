/*
 * Gives the singleton tests a component with only base class behaviour.
 */
using Quirk.Game.App;

namespace Quirk.Game.Tests.App;

public sealed class ProbeService : Singleton<ProbeService>
{
}
