using Quorbel.Engine;

namespace Quorbel.UI;

/// <summary>
/// How a child of a <see cref="Flow"/> is sized and where it sits: a square of <see cref="SizeOfThickness"/>
/// times the flow's thickness when that is set (its own size otherwise), and the centre item of the flow
/// when <see cref="Centre"/> is set. A child without one keeps its own size.
/// </summary>
public sealed class FlowItem : Behaviour
{
    public float SizeOfThickness { get; init; }
    public bool Centre { get; init; }
}
