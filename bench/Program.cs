using System.Globalization;
using System.Runtime.CompilerServices;
using Quorbel.Bench.Figures;

namespace Quorbel.Bench;

/// <summary>
/// With no arguments, or "table": the bench's table of figures (see <see cref="BenchTable"/>). "webcam" the
/// emulated webcam's figure alone, "landscape" the landscape frame rows alone, "startup" the start-up row alone, "photo-size" the figures of photos at the camera's size alone (--saves N); "video" the recording rows alone (--video-long-seconds N); "cameras", "jpeg" and "render" run the camera-frame, JPEG and render-loop micro-benchmarks. "child app-draws WIDTH HEIGHT" lists what the camera screen draws each frame. "child MODE …" is one measurement in a process of
/// its own, started by the table.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "child") return Child(args[1..]);
            if (args.Contains("webcam")) return BenchTable.RunWebcamOnly();
            if (args.Contains("landscape")) return BenchTable.RunLandscapeOnly(args);
            if (args.Contains("startup")) return BenchTable.RunStartupOnly(args);
            if (args.Contains("photo-size")) return BenchTable.RunPhotoSizeOnly(args);
            if (args.Contains("video")) return BenchTable.RunVideoOnly(args);
            if (args.Contains("cameras")) Cameras.CameraFrameBench.Run();
            else if (args.Contains("jpeg")) JpegBench.Run(Console.Out, args);
            else if (args.Contains("render")) RenderBench.Run(Console.Out, args);
            else return Table(args);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"bench: {e.Message}");
            return 2;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Table(string[] args) => BenchTable.Run(args);

    /// <summary>The bare start-up mode touches nothing but raylib, so it loads no more than a bare app would.</summary>
    private static int Child(string[] args)
    {
        if (args.Length == 0) throw new ArgumentException("child needs a mode.");
        int N(int i) => int.Parse(args[i], NumberStyles.None, CultureInfo.InvariantCulture);
        switch (args[0])
        {
            case "bare-startup":
                BareStartup(N(1), N(2));
                return 0;
            case "bare-frames":
                ChildResult(() => BareRaylibLoop.Frames(N(1), N(2), N(3), N(4)));
                return 0;
            case "quads-frames":
                ChildResult(() => BareRaylibLoop.Frames(N(1), N(2), N(3), N(4), BareRaylibLoop.Drawing.TwoQuads));
                return 0;
            case "app-frames":
                ChildResult(() => AppFrames.Run(N(1), N(2), N(3), N(4)));
                return 0;
            case "app-parts":
                ChildResult(() => AppFrameParts.Run(N(1), N(2), N(3)));
                return 0;
            case "app-draws":
                ChildResult(() => AppDrawList.Run(N(1), N(2)));
                return 0;
            case "webcam-frames":
                ChildResult(() => WebcamFrames.Run(N(1), N(2), N(3), args.Length > 4 && args[4] == "managed"));
                return 0;
            case "webcam-floor":
                ChildResult(() => WebcamFloor.Run(N(1), N(2), N(3), args[4]));
                return 0;
            case "photo-size":
                ChildResult(() => PhotoSizeFigures.Run(N(1), N(2), N(3), N(4), N(5), N(6)));
                return 0;
            case "video-record":
                ChildResult(() => VideoFigures.Run(N(1), N(2), N(3), N(4)));
                return 0;
            case "app-flow":
                ChildResult(() => AppFlow.Run(N(1), N(2), N(3), N(4), N(5)));
                return 0;
            default:
                throw new ArgumentException($"unknown child mode \"{args[0]}\".");
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BareStartup(int width, int height) => BareRaylibLoop.Startup(width, height);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ChildResult(Func<object> measure) => ChildProcess.WriteResult(measure());
}
