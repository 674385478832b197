/*
 * A minimal behaviour that implements IPing and has one whole number to set.
 */
using Quirk.Engine.Core;

namespace Quirk.Engine.Tests.Content.Model;

public sealed class Pinger : Behaviour, IPing
{
    public int count;
}
