/*
 * Two optional references; as a plain Component and not a Behaviour, it rejects an enabled entry.
 */
using Quirk.Engine.Core;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.Content.Model;

public sealed class Linker : Component
{
    public SceneObject? target;
    public Text? text;
}
