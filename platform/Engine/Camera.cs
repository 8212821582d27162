namespace Quorbel.Engine;

/// <summary>
/// Marks an object as a camera that draws the scene's UI. After each rendered frame the engine runs
/// the after-render step of every component on a camera's object.
/// </summary>
public sealed class Camera : Behaviour
{
}
