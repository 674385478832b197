/*
 * Empty interface that lets a field refer to a component by interface, as Pinger allows.
 */
namespace Quirk.Engine.Tests.Content.Model;

public interface IPing
{
}
