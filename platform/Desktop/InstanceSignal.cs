using System.Net.Sockets;
using System.Text;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The running instance's ear for the next launch: a local (Unix domain) socket beside the instance lock.
/// A second launch, finding the lock held, connects and says "raise"; the running instance then brings its
/// window to the front on its main thread. Only the holder of the lock listens, so a socket file left by a
/// killed run is stale and is replaced.
/// </summary>
public sealed class InstanceSignal : IDisposable
{
    public const string FILE_NAME = "instance.sock";
    private const string RAISE = "raise";

    private readonly Socket listener;
    private readonly CancellationTokenSource stopping = new();
    private int requests;

    private InstanceSignal(string path, Socket listener)
    {
        Path = path;
        this.listener = listener;
        _ = AcceptAsync();
    }

    public string Path { get; }

    /// <summary>
    /// Listens in <paramref name="folder"/> (call only while holding the instance lock); null, with a warning,
    /// where no local socket can be made there (a path too long for one, a file system that has none).
    /// </summary>
    public static InstanceSignal? Listen(string folder)
    {
        var path = System.IO.Path.Join(folder, FILE_NAME);
        Socket? socket = null;
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path)) File.Delete(path);
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(4);
            return new InstanceSignal(path, socket);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            socket?.Dispose();
            Log.Warning("A second launch cannot bring this window to the front: {0} cannot be made ({1}).", path, e.Message);
            return null;
        }
    }

    /// <summary>Asks the instance listening in <paramref name="folder"/> to raise its window; false when none answered.</summary>
    public static bool AskToRaise(string folder, TimeSpan timeout)
    {
        var path = System.IO.Path.Join(folder, FILE_NAME);
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            using var cancel = new CancellationTokenSource(timeout);
            socket.ConnectAsync(new UnixDomainSocketEndPoint(path), cancel.Token).AsTask().GetAwaiter().GetResult();
            socket.Send(Encoding.ASCII.GetBytes(RAISE + "\n"));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>True once for each request since the last call (main thread, once a frame).</summary>
    public bool TakeRequest() => Interlocked.Exchange(ref requests, 0) > 0;

    private async Task AcceptAsync()
    {
        var buffer = new byte[16];
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                using var client = await listener.AcceptAsync(stopping.Token).ConfigureAwait(false);
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                wait.CancelAfter(TimeSpan.FromSeconds(2));
                var read = await client.ReceiveAsync(buffer, SocketFlags.None, wait.Token).ConfigureAwait(false);
                if (Encoding.ASCII.GetString(buffer, 0, read).TrimEnd() == RAISE) Interlocked.Increment(ref requests);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                if (stopping.IsCancellationRequested) return;
            }
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Dispose();
        try { File.Delete(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stopping.Dispose();
    }
}
