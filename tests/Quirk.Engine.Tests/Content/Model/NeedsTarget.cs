/*
 * Has one required reference, so a template that leaves target out fails to load.
 */
using Quirk.Engine.Core;

namespace Quirk.Engine.Tests.Content.Model;

public sealed class NeedsTarget : Component
{
    [Required] public SceneObject? target;
}
