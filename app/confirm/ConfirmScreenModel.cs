using Quorbel.Graphics;

namespace Lumivex.UI;

/// <summary>
/// The shot shown by the confirm screen. It owns the captured texture from the hand-over on; the texture's
/// GPU copy is freed by the unloading of unused resources once nothing refers to it any more.
/// </summary>
public sealed class ConfirmScreenModel
{
    private Texture2D? originalTexture;

    public Texture2D? OriginalTexture => originalTexture;

    public void SetOriginalTexture(Texture2D? texture) => originalTexture = texture;
}
