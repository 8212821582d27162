namespace Quorbel.Bench.Figures;

/// <summary>What one stretch of frames cost: frame intervals, process CPU, uploads and managed allocation.</summary>
internal sealed record FrameLoopFigures(
    int Frames,
    double[] IntervalsMs,
    double CpuMs,
    long Uploads,
    long AllocatedBytes,
    int Gen0Collections)
{
    public double MedianMs => Stats.Median(IntervalsMs);
    public double P99Ms => Stats.Percentile(IntervalsMs, 99);
    public double CpuMsPerFrame => CpuMs / Frames;
    public double UploadsPerFrame => Uploads / (double)Frames;
    public double AllocatedBytesPerFrame => AllocatedBytes / (double)Frames;

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="step"/> and measures them: the interval from
    /// the start of one frame to the start of the next (pacing included), the process's CPU time over the
    /// whole stretch (all threads: GL driver, camera, encoder), and the main thread's managed allocation.
    /// </summary>
    public static FrameLoopFigures Measure(int frames, Action step, Func<long> uploads)
    {
        var intervals = new double[frames];
        var uploadsBefore = uploads();
        var gen0Before = GC.CollectionCount(0);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = Stats.ProcessCpuMs();
        var previous = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            step();
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            intervals[i] = Stats.Ms(previous, now);
            previous = now;
        }
        var cpu = Stats.ProcessCpuMs() - cpuBefore;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        return new FrameLoopFigures(frames, intervals, cpu, uploads() - uploadsBefore, allocated, GC.CollectionCount(0) - gen0Before);
    }

    /// <summary>Several stretches taken as one: every interval, and the sums.</summary>
    public static FrameLoopFigures Pool(IReadOnlyCollection<FrameLoopFigures> parts) => new(
        parts.Sum(p => p.Frames),
        parts.SelectMany(p => p.IntervalsMs).ToArray(),
        parts.Sum(p => p.CpuMs),
        parts.Sum(p => p.Uploads),
        parts.Sum(p => p.AllocatedBytes),
        parts.Sum(p => p.Gen0Collections));
}
