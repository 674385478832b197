/*
 * A Behaviour with no members of its own, so attaching it changes nothing.
 */
namespace Quirk.Game.SDKFramework;

public sealed class SDKDemo : Behaviour
{
}
