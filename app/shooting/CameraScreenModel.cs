namespace Lumivex.UI;

/// <summary>The camera screen's model: the screen keeps no data of its own, the camera lives in the view.</summary>
public sealed class CameraScreenModel
{
}
