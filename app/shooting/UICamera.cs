using Lumivex.Manager;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex;

/// <summary>The capture of the next rendered frame, through the scene's <see cref="UICameraManager"/>.</summary>
public static class UICamera
{
    /// <summary>
    /// Asks for the next rendered frame; <paramref name="callback"/> receives it as a new texture, or
    /// <paramref name="failed"/> runs (after one error line) when it cannot be read.
    /// </summary>
    public static void Capture(UIAction<Texture2D>? callback, UIAction? failed = null) => UICameraManager.Instance!.Capture(callback, failed);

    /// <summary>
    /// As <see cref="Capture(UIAction{Texture2D}?, UIAction?)"/>, the shot being <paramref name="picture"/>
    /// (the mirrored camera preview) at its own size rather than the window (see <see cref="UICameraManager"/>).
    /// </summary>
    public static void Capture(RawImage picture, UIAction<Texture2D>? callback, UIAction? failed = null) => UICameraManager.Instance!.Capture(callback, failed, picture);
}
