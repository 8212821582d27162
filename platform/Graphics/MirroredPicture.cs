using Quorbel.Engine;

namespace Quorbel.Graphics;

/// <summary>
/// A picture drawn through its mirror material at the picture's own size, away from the window, through
/// the backend's <see cref="IOffscreenMirror"/>: what a shot is made of, so its size is the camera's and
/// not the window's. Main thread only.
/// </summary>
public static class MirroredPicture
{
    /// <summary>
    /// A new texture of <paramref name="source"/>'s size showing it mirrored as <paramref name="material"/>
    /// says, its pixels read back and uploaded; or null with <paramref name="reason"/> (a sentence for the
    /// log) when the offscreen pass cannot make it: no pass in this backend, no GPU copy of the picture, a
    /// material that is not the mirror, or a side above the GPU's texture limit. Failures of the GPU itself
    /// are thrown.
    /// </summary>
    public static Texture2D? TryRead(Texture2D source, Material? material, out string? reason)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine to draw the picture with.");
        reason = null;
        if (engine.Backend.OffscreenMirror is not { } pass)
            reason = "this backend draws nothing off screen";
        else if (source.GpuHandle is null)
            reason = "the picture is not on the GPU";
        else if (material?.Shader != Shaders.MIRROR)
            reason = "the picture is not drawn through the mirror";
        else if (source.Width > pass.MaxSize || source.Height > pass.MaxSize)
            reason = $"the picture's {source.Width}x{source.Height} is over the GPU's texture limit of {pass.MaxSize} pixels a side";
        if (reason is not null) return null;

        var texture = new Texture2D(source.Width, source.Height);
        try
        {
            engine.Backend.OffscreenMirror!.Read(source.GpuHandle!.Value, source.Width, source.Height, MirrorFold.Of(material!), texture.Pixels);
            texture.Apply();
        }
        catch
        {
            texture.Destroy();
            throw;
        }
        return texture;
    }
}
