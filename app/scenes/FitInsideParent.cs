using Quorbel.Engine;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// Keeps a picture sized by the aspect-ratio fitter on the same object whole inside its parent: the fitter
/// lets the width control the height when the parent is narrower than the picture's ratio, and the height
/// control the width otherwise. A shot taken in a tall window then still fits after the window has been
/// made wider or narrower. Main thread only.
/// </summary>
public sealed class FitInsideParent : Behaviour
{
    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (GetComponent<AspectRatioFitter>() is not { } fitter || GameObject.Parent is null) return;
        if (CanvasUnits.Resolve(GameObject.Parent) is not { Width: > 0, Height: > 0 } area) return;
        fitter.AspectMode = area.Width / area.Height < fitter.AspectRatio ? AspectMode.WidthControlsHeight : AspectMode.HeightControlsWidth;
    }
}
