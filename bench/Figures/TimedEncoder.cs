using System.Diagnostics;
using Quorbel.Media;

namespace Quorbel.Bench.Figures;

/// <summary>The album's encoder, noting when each encoding starts and ends (on whichever worker runs it).</summary>
internal sealed class TimedEncoder(IJpegEncoder inner) : IJpegEncoder
{
    private readonly List<(long Start, long End)> runs = new();

    public string Name => inner.Name;

    public (long Start, long End)[] Runs
    {
        get { lock (runs) return runs.ToArray(); }
    }

    public void Encode(ReadOnlyMemory<byte> rgba, int width, int height, int quality, Stream output)
    {
        var start = Stopwatch.GetTimestamp();
        inner.Encode(rgba, width, height, quality, output);
        var end = Stopwatch.GetTimestamp();
        lock (runs) runs.Add((start, end));
    }
}
