using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>Scene data of the loading indicator: a spinner over a dimmed screen that takes every press while it shows.</summary>
public static class LoadingDialogLayout
{
    /// <summary>Creates the hidden "loadingDialog" under <paramref name="parent"/> (a full-screen rectangle of a canvas).</summary>
    public static LoadingDialog Build(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using (parent.Engine.BeginConstruction())
        {
            var root = DialogLayoutKit.Root("loadingDialog", parent);
            DialogLayoutKit.Backdrop(root);
            var image = new GameObject("loadingImage", root);
            image.Transform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(180, 180));
            var loadingImage = image.AddComponent(new Image
            {
                Color = Color.Clear,
                Icon = Icon.Spinner,
                IconColor = Color.White,
                RaycastTarget = false,
            });
            return root.AddComponent(new LoadingDialog { LoadingImage = loadingImage });
        }
    }
}
