using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>Cuts its children to its rectangle without needing a graphic.</summary>
[RequireRectTransform]
public sealed class RectMask2D : Behaviour
{
}
