using Quorbel.Engine;

namespace Quorbel.UI;

/// <summary>
/// The input gate of a scene: while it is disabled, no control of its scene receives pointer or key events.
/// </summary>
public sealed class InputRaycaster : Behaviour
{
}
