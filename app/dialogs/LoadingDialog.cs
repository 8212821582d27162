using System.Numerics;
using Quorbel.Engine;
using Quorbel.Tweening;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The spinning loading indicator. Its spin is built on the first open and reused: every open restarts it
/// from the first angle, every close pauses it where it is.
/// </summary>
public sealed class LoadingDialog : Behaviour
{
    private Image? loadingImage;
    private Sequence? sequence;

    public Image? LoadingImage { internal get => loadingImage; init => loadingImage = value; }

    public void Open()
    {
        if (sequence is null)
        {
            // One clockwise turn through -360 degrees: beyond-360 mode, or the target would equal the start.
            sequence = Tweens.Sequence();
            sequence.Append(Tweens.RotateTo(loadingImage!.Transform, new Vector3(0, 0, -360), 3f, RotateMode.FastBeyond360).SetEase(Ease.Linear));
            sequence.SetLoops(-1, LoopType.Restart);
        }
        sequence.Restart();
        GameObject.SetActive(true);
    }

    public void Close()
    {
        sequence?.Pause();
        GameObject.SetActive(false);
    }
}
