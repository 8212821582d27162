using System.Numerics;
using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Reactive;
using Quorbel.Tweening;
using Quorbel.UI;
using R3;

namespace Lumivex.UI;

/// <summary>The confirm screen's controls: the shot fitted to its aspect ratio and Cancel, Save, Share.</summary>
public sealed class ConfirmScreenView : Behaviour
{
    private const int CLICK_WINDOW_MILLISECONDS = 1000;

    private RawImage? previewImage;
    private AspectRatioFitter? previewAspectFitter;
    private Button? cancelButton;
    private Button? saveButton;
    private Button? shareButton;

    public UIAction? OnClickedCancelButtonListener;
    public UIAction? OnClickedSaveButtonListener;
    public UIAction? OnClickedShareButtonListener;

    // The layout assigns the controls when it builds the screen.
    internal RawImage? PreviewImage { get => previewImage; init => previewImage = value; }
    internal AspectRatioFitter? PreviewAspectFitter { get => previewAspectFitter; init => previewAspectFitter = value; }
    internal Button? CancelButton { get => cancelButton; init => cancelButton = value; }
    internal Button? SaveButton { get => saveButton; init => saveButton = value; }
    internal Button? ShareButton { get => shareButton; init => shareButton = value; }

    /// <summary>Shows the texture untinted, fitted to its own width-to-height ratio.</summary>
    public void SetPreview(Texture2D? texture)
    {
        if (previewImage is not null)
        {
            previewImage.Color = new Color(1, 1, 1, 1);
            previewImage.Texture = texture;
        }
        if (texture is not null && previewAspectFitter is not null)
            previewAspectFitter.AspectRatio = (float)texture.Width / (float)texture.Height;
    }

    protected override void OnStart()
    {
        BindClick(cancelButton, punch: false, () => OnClickedCancelButtonListener.SafeCall());
        BindClick(saveButton, punch: true, () => OnClickedSaveButtonListener.SafeCall());
        BindClick(shareButton, punch: true, () => OnClickedShareButtonListener.SafeCall());
    }

    protected override void OnDestroy()
    {
        // The destroyed screen must not keep the shot alive: the unloading after the back frees it.
        if (previewImage is not null) previewImage.Texture = null;
    }

    private void BindClick(Button? button, bool punch, Action action)
    {
        if (button is null) return;
        button.OnClickAsObservable()
            .ThrottleFirstOnEngineClock(TimeSpan.FromMilliseconds(CLICK_WINDOW_MILLISECONDS))
            .Subscribe(_ =>
            {
                if (punch) button.Transform.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 1, 1f);
                action();
            })
            .AddTo(this);
    }
}
