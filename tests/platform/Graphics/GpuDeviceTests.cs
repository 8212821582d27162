/*
 * These tests run against a real window and follow textures from upload to release. The GPU
 * device's live count shows when a copy exists, and captured frames show what was drawn from it.
 * Counts are compared with a value taken at the start where the window may hold textures of its
 * own; only after the window closes is zero expected.
 */
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.Graphics;

public class GpuDeviceTests
{
    [WindowFact]
    public void TexturesAreCountedFromFirstUploadUntilDestroyedOrUnloaded()
    {
        using var host = new WindowHost();
        var gpu = host.Backend.Gpu;
        var before = gpu.LiveTextureCount;

        var kept = new Texture2D(64, 32);
        Assert.Equal(before, gpu.LiveTextureCount); // no GPU copy before the first upload
        kept.Apply();
        // The second upload reuses the texture made by the first, so the count rises by one only.
        kept.Apply();
        Assert.Equal(before + 1, gpu.LiveTextureCount);
        AddDropped(3);
        Assert.Equal(before + 4, gpu.LiveTextureCount);

        // Only the three dropped textures go; kept is still used below, so it stays reachable and
        // survives.
        Assert.Equal(3, host.Engine.Resources.UnloadUnused());
        Assert.Equal(before + 1, gpu.LiveTextureCount);
        kept.Destroy();
        Assert.Equal(before, gpu.LiveTextureCount);
        Assert.False(kept.HasGpuCopy);
        gpu.DeleteTexture(new GpuTextureHandle(123456)); // unknown handles are ignored
        Assert.Equal(before, gpu.LiveTextureCount);

        var handle = gpu.CreateTexture(8, 8);
        // The byte count fits 8 × 4, but the texture is 8 × 8: an update has to match the size it
        // was created with.
        Assert.Throws<ArgumentException>(() => gpu.UpdateTexture(handle, 8, 4, new byte[8 * 4 * 4]));
        gpu.DeleteTexture(handle);
        // Unlike a delete, an update of a handle that is gone throws.
        Assert.Throws<InvalidOperationException>(() => gpu.UpdateTexture(handle, 8, 8, new byte[8 * 8 * 4]));
    }

    [WindowFact]
    public void UploadedPixelsAreDrawnAsStoredAndReuploadsReplaceThem()
    {
        using var host = new WindowHost();
        var canvas = host.NewCanvas();
        // 2 × 2 texels, rows from the top: red, green / blue, white
        var texture = new Texture2D(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        texture.Apply();
        var raw = host.Place<RawImage>(canvas.GameObject, "raw", 0, 0, 200, 200);
        raw.Texture = texture;

        // The control is 200 pixels wide and high, so each texel covers 100 × 100. The points lie
        // near the outer corners, away from the edges between texels; the index is x, then y.
        var frame = host.Capture();
        Assert.Equal((255, 0, 0, 255), frame[10, 10]);
        Assert.Equal((0, 255, 0, 255), frame[190, 10]);
        Assert.Equal((0, 0, 255, 255), frame[10, 190]);
        Assert.Equal((255, 255, 255, 255), frame[190, 190]);

        texture.SetPixel(0, 0, new Color(1, 1, 0));
        texture.Apply();
        Assert.Equal((255, 255, 0, 255), host.Capture()[10, 10]);

        // without a GPU copy the control shows its colour
        texture.Destroy();
        raw.Color = new Color(0, 0.5f, 1);
        // Half of 255 is 127.5, which is drawn as 128.
        Assert.Equal((0, 128, 255, 255), host.Capture()[100, 100]);
    }

    [WindowFact]
    public void ClosingTheWindowReleasesEveryTexture()
    {
        // Not a using declaration, because the window is closed in the middle of the test and the
        // device is questioned afterwards.
        var host = new WindowHost();
        var texture = new Texture2D(16, 16);
        texture.Apply();
        var gpu = host.Backend.Gpu;
        Assert.True(gpu.LiveTextureCount >= 1);
        host.Dispose();
        Assert.Equal(0, gpu.LiveTextureCount);
        texture.Destroy(); // after the context is gone this must not touch GL
        Assert.Throws<InvalidOperationException>(() => gpu.CreateTexture(4, 4));
    }

    private static void AddDropped(int count)
    {
        // No reference leaves this method, so once it returns nothing in the caller keeps these
        // textures reachable.
        for (var i = 0; i < count; i++) new Texture2D(32, 32).Apply();
    }
}
