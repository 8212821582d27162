using System.Diagnostics;
using System.Globalization;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// A PulseAudio server of the test's own (no system daemon, its own runtime folder), whose default source
/// is what the app records as its microphone: a sine tone, or (<see cref="StartPaced"/>) a source fed from
/// a pipe by this fixture at the sound's own pace, silent but for beeps at moments the test knows.
/// Clients find it through PULSE_SERVER.
/// </summary>
public sealed class PrivatePulseAudio : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    private PrivatePulseAudio(Process process, string folder)
    {
        this.process = process;
        this.folder = folder;
    }

    public string Server => "unix:" + Path.Combine(folder, "pulse", "native");

    /// <summary>What a client's environment needs to use this server.</summary>
    public IDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = Server,
        ["XDG_RUNTIME_DIR"] = folder,
    };

    /// <summary>The sound's moments (see <see cref="PacedSound"/>); null for the sine tone.</summary>
    public PacedSound? Paced { get; private set; }

    public static PrivatePulseAudio Start(int frequency) =>
        Start($"module-sine-source source_name=testtone rate=48000 frequency={frequency.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>A server whose default source plays what <see cref="Paced"/> writes, as it writes it.</summary>
    public static PrivatePulseAudio StartPaced()
    {
        var folder = Directory.CreateTempSubdirectory("quorbel-pipe-").FullName;
        var fifo = Path.Combine(folder, "source.fifo");
        var server = Start($"module-pipe-source source_name=paced file={fifo} format=s16le rate={PacedSound.RATE} channels=1");
        server.Paced = new PacedSound(fifo, folder);
        return server;
    }

    private static PrivatePulseAudio Start(string source)
    {
        Needs.Programs("pulseaudio");
        var folder = Directory.CreateTempSubdirectory("quorbel-pulse-").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var info = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
            "--load=module-native-protocol-unix auth-anonymous=1",
            "--load=" + source,
            "--load=module-null-sink",
        }) info.ArgumentList.Add(a);
        info.Environment["XDG_RUNTIME_DIR"] = folder;
        info.Environment["HOME"] = folder;
        var process = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start.");
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new PrivatePulseAudio(process, folder);
        var socket = Path.Combine(folder, "pulse", "native");
        var clock = Stopwatch.StartNew();
        while (!File.Exists(socket) && clock.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            server.Dispose();
            Skip.If(true, "The private PulseAudio server did not start.");
        }
        Thread.Sleep(200);
        return server;
    }

    public void Dispose()
    {
        Paced?.Dispose();
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
