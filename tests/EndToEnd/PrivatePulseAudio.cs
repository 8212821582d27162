using System.Diagnostics;
using System.Globalization;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// A PulseAudio server of the test's own (no system daemon, its own runtime folder), whose default source
/// is what the app records as its microphone: a source fed from a pipe by this fixture at the sound's own
/// pace (see <see cref="PacedSound"/>), a steady tone or silence with beeps at moments the test knows. Not
/// the server's own sine source: that one makes its sound ahead in blocks of 2 s, so the sound's stamps
/// would begin up to 2 s before it was recorded. Clients find it through PULSE_SERVER.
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

    /// <summary>What the source plays, and when its beeps began.</summary>
    public PacedSound Paced { get; private set; } = null!;

    /// <summary>A steady sine tone of <paramref name="frequency"/> Hz as the microphone.</summary>
    public static PrivatePulseAudio Start(int frequency) => StartPaced(frequency);

    /// <summary>Silence, or a steady <paramref name="tone"/>, with the beeps <see cref="Paced"/> is asked for.</summary>
    public static PrivatePulseAudio StartPaced(int? tone = null)
    {
        var folder = Directory.CreateTempSubdirectory("quorbel-pipe-").FullName;
        var fifo = Path.Combine(folder, "source.fifo");
        var server = Start($"module-pipe-source source_name=paced file={fifo} format=s16le rate={PacedSound.RATE.ToString(CultureInfo.InvariantCulture)} channels=1");
        server.Paced = new PacedSound(fifo, folder, tone);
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
