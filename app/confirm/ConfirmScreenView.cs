using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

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
        this.BindClick(cancelButton, CLICK_WINDOW_MILLISECONDS, () => OnClickedCancelButtonListener.SafeCall(), punch: false);
        this.BindClick(saveButton, CLICK_WINDOW_MILLISECONDS, () => OnClickedSaveButtonListener.SafeCall());
        this.BindClick(shareButton, CLICK_WINDOW_MILLISECONDS, () => OnClickedShareButtonListener.SafeCall());
    }

    protected override void OnDestroy()
    {
        // The destroyed screen must not keep the shot alive: the unloading after the back frees it.
        if (previewImage is not null) previewImage.Texture = null;
    }

}
