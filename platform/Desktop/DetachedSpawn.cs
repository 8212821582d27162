using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// Starts a program that is to outlive the app (Linux): in a session of its own, standard input, output and
/// error on /dev/null, no other descriptor, and the signals the runtime ignores back at
/// their defaults. The runtime's process class cannot do any of that: its children share the app's session
/// (the terminal's hang-up reaches them) and hold pipes to the app, which a viewer left open after the app
/// quit would write into and die of. The exit code is read by a thread of its own waiting for the process;
/// the runtime reaps only the children it started itself.
/// </summary>
internal static unsafe partial class DetachedSpawn
{
    // glibc's values
    private const short SET_SIGNAL_DEFAULTS = 0x04;
    private const short SET_SIGNAL_MASK = 0x08;
    private const short SET_SESSION = 0x80;
    private const int READ_ONLY = 0;
    private const int WRITE_ONLY = 1;
    private const int SIG_HUP = 1, SIG_INT = 2, SIG_QUIT = 3, SIG_PIPE = 13, SIG_TERM = 15, SIG_CHLD = 17;
    // room for glibc's posix_spawn_file_actions_t (80 bytes), posix_spawnattr_t (336) and sigset_t (128)
    private const int OPAQUE_SIZE = 1024;

    /// <summary>Starts the program; the task ends with its exit code (128 + the signal when a signal ended it).</summary>
    public static Task<int> Start(string program, IReadOnlyList<string> arguments)
    {
        var actions = NativeMemory.AllocZeroed(OPAQUE_SIZE);
        var attributes = NativeMemory.AllocZeroed(OPAQUE_SIZE);
        var signals = NativeMemory.AllocZeroed(OPAQUE_SIZE);
        var strings = new List<nint>();
        try
        {
            Check(posix_spawn_file_actions_init(actions), "file actions");
            Check(posix_spawnattr_init(attributes), "attributes");
            try
            {
                Check(posix_spawn_file_actions_addopen(actions, 0, "/dev/null", READ_ONLY, 0), "standard input");
                Check(posix_spawn_file_actions_addopen(actions, 1, "/dev/null", WRITE_ONLY, 0), "standard output");
                Check(posix_spawn_file_actions_adddup2(actions, 1, 2), "standard error");
                Check(posix_spawn_file_actions_addclosefrom_np(actions, 3), "the other descriptors");
                Check(posix_spawnattr_setflags(attributes, SET_SESSION | SET_SIGNAL_DEFAULTS | SET_SIGNAL_MASK), "flags");
                sigemptyset(signals);
                Check(posix_spawnattr_setsigmask(attributes, signals), "the signal mask");
                foreach (var signal in new[] { SIG_HUP, SIG_INT, SIG_QUIT, SIG_PIPE, SIG_TERM, SIG_CHLD }) sigaddset(signals, signal);
                Check(posix_spawnattr_setsigdefault(attributes, signals), "the signal defaults");

                var argv = stackalloc nint[arguments.Count + 2];
                argv[0] = Utf8(program, strings);
                for (var i = 0; i < arguments.Count; i++) argv[i + 1] = Utf8(arguments[i], strings);
                argv[arguments.Count + 1] = 0;
                int pid;
                var error = posix_spawn(&pid, program, actions, attributes, argv, Environ());
                if (error != 0) throw new IOException($"{program} could not be started: {Marshal.GetPInvokeErrorMessage(error)}");
                return WaitAsync(pid);
            }
            finally
            {
                posix_spawn_file_actions_destroy(actions);
                posix_spawnattr_destroy(attributes);
            }
        }
        finally
        {
            foreach (var s in strings) Marshal.FreeCoTaskMem(s);
            NativeMemory.Free(actions);
            NativeMemory.Free(attributes);
            NativeMemory.Free(signals);
        }
    }

    private static Task<int> WaitAsync(int pid)
    {
        var exited = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var waiter = new Thread(() =>
        {
            int status, result;
            do result = waitpid(pid, &status, 0);
            while (result < 0 && Marshal.GetLastPInvokeError() == 4); // EINTR
            if (result < 0) exited.SetResult(0); // already reaped elsewhere: nothing to tell
            else exited.SetResult((status & 0x7f) == 0 ? (status >> 8) & 0xff : 128 + (status & 0x7f));
        })
        { IsBackground = true, Name = "helper wait" };
        waiter.Start();
        return exited.Task;
    }

    private static void Check(int error, string what)
    {
        if (error != 0) throw new IOException($"A helper program could not be prepared ({what}): {Marshal.GetPInvokeErrorMessage(error)}");
    }

    private static nint Utf8(string text, List<nint> strings)
    {
        var p = Marshal.StringToCoTaskMemUTF8(text);
        strings.Add(p);
        return p;
    }

    private static nint* Environ()
    {
        var libc = NativeLibrary.Load("libc.so.6");
        return *(nint**)NativeLibrary.GetExport(libc, "environ");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int posix_spawn(int* pid, string path, void* actions, void* attributes, nint* argv, nint* envp);

    [LibraryImport("libc")]
    private static partial int posix_spawn_file_actions_init(void* actions);

    [LibraryImport("libc")]
    private static partial int posix_spawn_file_actions_destroy(void* actions);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int posix_spawn_file_actions_addopen(void* actions, int fd, string path, int flags, uint mode);

    [LibraryImport("libc")]
    private static partial int posix_spawn_file_actions_adddup2(void* actions, int fd, int target);

    [LibraryImport("libc")]
    private static partial int posix_spawn_file_actions_addclosefrom_np(void* actions, int from);

    [LibraryImport("libc")]
    private static partial int posix_spawnattr_init(void* attributes);

    [LibraryImport("libc")]
    private static partial int posix_spawnattr_destroy(void* attributes);

    [LibraryImport("libc")]
    private static partial int posix_spawnattr_setflags(void* attributes, short flags);

    [LibraryImport("libc")]
    private static partial int posix_spawnattr_setsigmask(void* attributes, void* signals);

    [LibraryImport("libc")]
    private static partial int posix_spawnattr_setsigdefault(void* attributes, void* signals);

    [LibraryImport("libc")]
    private static partial int sigemptyset(void* signals);

    [LibraryImport("libc")]
    private static partial int sigaddset(void* signals, int signal);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int waitpid(int pid, int* status, int options);
}
