using System.Diagnostics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Graphics.Raylib;

namespace Quorbel.Bench.Figures;

/// <summary>
/// Sits on the UI camera's object beside the app's capture and, in the after-render step (where the capture
/// reads), reads the whole rendered frame into a new texture as the capture does, and makes a plain copy of
/// the same number of bytes into a new array, in turns so that both see the same memory state. Also times
/// the wait for the driver to finish drawing the frame, and the capture's whole step: new texture, read,
/// upload to a new GPU texture.
/// </summary>
internal sealed unsafe class ReadBackProbe : Behaviour
{
    private byte[] source = [];
    private byte[] scratch = [];

    public int Remaining { get; set; }
    public List<double> ReadMs { get; } = new();
    public List<double> CopyMs { get; } = new();
    public List<double> CaptureStepMs { get; } = new();
    public List<double> DrawingWaitMs { get; } = new();
    /// <summary>The shipped path in two parts: the GL read of BGRA rows into a reused buffer, and the swizzle and flip into a new array.</summary>
    public List<double> GlReadMs { get; } = new();
    public List<double> SwizzleMs { get; } = new();

    protected internal override void OnAfterRender()
    {
        if (Remaining <= 0) return;
        var width = Engine.Backend.ScreenWidth;
        var height = Engine.Backend.ScreenHeight;
        var bytes = width * height * 4;
        if (source.Length != bytes)
        {
            source = new byte[bytes];
            Random.Shared.NextBytes(source);
        }
        // The driver draws behind the calls; the first read of a frame waits for that drawing to finish,
        // which the buffer swap would wait for otherwise. A one-pixel read takes that wait on its own.
        var syncStart = Stopwatch.GetTimestamp();
        Engine.Backend.ReadFrame(0, 0, 1, 1, stackalloc byte[4]);
        DrawingWaitMs.Add(Stats.Ms(syncStart, Stopwatch.GetTimestamp()));
        var readFirst = Remaining % 2 == 0;
        if (readFirst) Read(width, height);
        Copy(bytes);
        if (!readFirst) Read(width, height);
        CaptureStep(width, height);
        Parts(width, height, bytes);
        Remaining--;
    }

    private void Parts(int width, int height, int bytes)
    {
        if (scratch.Length != bytes) scratch = GC.AllocateUninitializedArray<byte>(bytes, pinned: true);
        var start = Stopwatch.GetTimestamp();
        fixed (byte* s = scratch) GlReadPixels.Read(0, 0, width, height, GlReadPixels.GL_BGRA, s);
        GlReadMs.Add(Stats.Ms(start, Stopwatch.GetTimestamp()));
        start = Stopwatch.GetTimestamp();
        var rgba = GC.AllocateUninitializedArray<byte>(bytes);
        var row = width * 4;
        for (var y = 0; y < height; y++) FrameReader.SwizzleRow(scratch.AsSpan((height - 1 - y) * row, row), rgba.AsSpan(y * row, row));
        SwizzleMs.Add(Stats.Ms(start, Stopwatch.GetTimestamp()));
        GC.KeepAlive(rgba);
    }

    private void Read(int width, int height)
    {
        var start = Stopwatch.GetTimestamp();
        var texture = new Texture2D(width, height) { Name = "Read-back probe" };
        texture.ReadPixels(0, 0, width, height, 0, 0);
        ReadMs.Add(Stats.Ms(start, Stopwatch.GetTimestamp()));
        GC.KeepAlive(texture);
    }

    private void Copy(int bytes)
    {
        var start = Stopwatch.GetTimestamp();
        var copy = GC.AllocateUninitializedArray<byte>(bytes);
        source.AsSpan().CopyTo(copy);
        CopyMs.Add(Stats.Ms(start, Stopwatch.GetTimestamp()));
        GC.KeepAlive(copy);
    }

    private void CaptureStep(int width, int height)
    {
        var start = Stopwatch.GetTimestamp();
        var texture = new Texture2D(width, height) { Name = "Capture probe" };
        texture.ReadPixels(0, 0, width, height, 0, 0);
        texture.Apply();
        CaptureStepMs.Add(Stats.Ms(start, Stopwatch.GetTimestamp()));
        texture.Destroy();
    }
}
