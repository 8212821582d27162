using System.Diagnostics;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// Mono 16-bit sound written into a pipe source at the pace it plays: a block of 10 ms once its time has
/// come, so what the server reads is at most a block old. A steady tone or silence, and a beep begun by
/// <see cref="Beep"/>, which tells the moment (on <see cref="Clock"/>) its first sample was written.
/// </summary>
public sealed class PacedSound : IDisposable
{
    public const int RATE = 48000;
    private const int BLOCK = RATE / 100;
    private const int BEEP_SAMPLES = RATE / 10;
    private const int BEEP_HZ = 1000;
    private const short BEEP_LEVEL = 16000;
    private const short TONE_LEVEL = 8000;

    private readonly string folder;
    private readonly int? tone;
    private readonly Thread writer;
    private readonly FileStream pipe;
    private volatile bool stopping;
    private int beepRequested;
    private TaskCompletionSource<TimeSpan>? beepWritten;

    /// <summary>The clock the beeps' moments are told on (started with the fixture).</summary>
    public Stopwatch Clock { get; } = Stopwatch.StartNew();

    internal PacedSound(string fifo, string folder, int? tone)
    {
        this.folder = folder;
        this.tone = tone;
        var clock = Stopwatch.StartNew();
        while (!File.Exists(fifo) && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(20);
        // the server holds the reading end open from its start, so this open does not wait
        pipe = new FileStream(fifo, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        writer = new Thread(Write) { IsBackground = true, Name = "paced sound" };
        writer.Start();
    }

    /// <summary>Starts a 100 ms beep at the next block; completes with the moment its first block was written.</summary>
    public Task<TimeSpan> Beep()
    {
        var done = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref beepWritten, done);
        Volatile.Write(ref beepRequested, 1);
        return done.Task;
    }

    private void Write()
    {
        var block = new byte[BLOCK * 2];
        long written = 0;
        var beepLeft = 0;
        var beepPhase = 0;
        var start = Clock.Elapsed;
        while (!stopping)
        {
            var due = start + TimeSpan.FromSeconds((double)written / RATE);
            var wait = due - Clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            TaskCompletionSource<TimeSpan>? told = null;
            if (Interlocked.Exchange(ref beepRequested, 0) == 1)
            {
                beepLeft = BEEP_SAMPLES;
                beepPhase = 0;
                told = Volatile.Read(ref beepWritten);
            }
            for (var i = 0; i < BLOCK; i++)
            {
                var sample = tone is { } hz ? (short)(TONE_LEVEL * Math.Sin(2 * Math.PI * hz * (written + i) / RATE)) : (short)0;
                if (beepLeft > 0)
                {
                    sample = (short)(BEEP_LEVEL * Math.Sin(2 * Math.PI * BEEP_HZ * beepPhase / RATE));
                    beepLeft--;
                    beepPhase++;
                }
                block[2 * i] = (byte)sample;
                block[2 * i + 1] = (byte)(sample >> 8);
            }
            try
            {
                pipe.Write(block);
            }
            catch (IOException)
            {
                return;
            }
            told?.TrySetResult(Clock.Elapsed);
            written += BLOCK;
        }
    }

    public void Dispose()
    {
        stopping = true;
        writer.Join(TimeSpan.FromSeconds(2));
        try { pipe.Dispose(); }
        catch (IOException) { }
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
