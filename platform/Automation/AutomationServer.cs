using System.Text;
using Quorbel.Engine;
using Quorbel.UI;

namespace Quorbel.Automation;

/// <summary>
/// The inspection interface for end-to-end tests: one command a line on the input, exactly one JSON object
/// on one line on the output for each, in order. A background thread reads; every command runs on the
/// main thread inside a frame (posted to the engine's main-thread queue), and the next line is read only
/// after the previous one has been answered.
///
/// Commands: <c>controls</c>, <c>state</c>, <c>screenshot PATH</c> (a .png in an existing folder),
/// <c>key NAME</c> (a <see cref="Key"/> name; answered after the frame that handled it), <c>tap X Y</c>
/// (press and release at window pixels from the top-left, same path as real input),
/// <c>wait-frames N</c> and <c>quit</c>. Failures answer <c>{"error":"…"}</c>.
/// This class is the transport; <see cref="AutomationCommands"/> runs the commands and the snapshots
/// (<see cref="ControlsSnapshot"/>, <see cref="StateSnapshot"/>) write the two inspection answers.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    private readonly GameEngine engine;
    private readonly TextReader input;
    private readonly TextWriter output;
    private readonly object outputGate = new();
    private readonly SemaphoreSlim answered = new(0);
    private readonly AutomationCommands commands;
    private Thread? thread;
    private volatile bool stopped;

    /// <param name="stateProvider">
    /// Members the app adds to the <c>state</c> answer after "scene" (for example "screens",
    /// "blockingCount", "dialogs"); called on the main thread. The platform cannot see app types.
    /// </param>
    public AutomationServer(GameEngine engine, TextReader input, TextWriter output,
        Func<IReadOnlyDictionary<string, object?>>? stateProvider = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        this.engine = engine;
        this.input = input;
        this.output = output;
        commands = new AutomationCommands(engine, UiSystem.Install(engine), stateProvider);
    }

    /// <summary>Number of commands answered so far.</summary>
    public int Answered { get; private set; }

    /// <summary>
    /// Serves standard input and output. Standard output then carries the answers only: whatever else
    /// writes to <see cref="Console.Out"/> goes to standard error instead.
    /// </summary>
    public static AutomationServer StartOnConsole(GameEngine engine, Func<IReadOnlyDictionary<string, object?>>? stateProvider = null)
    {
        var protocol = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        Console.SetOut(Console.Error);
        var server = new AutomationServer(engine, Console.In, protocol, stateProvider);
        server.Start();
        Log.Info("Automation: reading commands from standard input");
        return server;
    }

    /// <summary>Starts the reading thread.</summary>
    public void Start()
    {
        if (thread is not null) throw new InvalidOperationException("The automation server is already running.");
        thread = new Thread(ReadLoop) { IsBackground = true, Name = "automation input" };
        thread.Start();
    }

    private void ReadLoop()
    {
        while (!stopped)
        {
            string? line;
            try
            {
                line = input.ReadLine();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Log.Warning("Automation: reading commands failed: {0}", e.Message);
                return;
            }
            if (line is null)
            {
                // The driver is gone (ended or crashed): nobody can ask the app to quit any more.
                Log.Info("Automation: command input closed; quitting");
                engine.MainThread.Post(static state => ((GameEngine)state!).Quit(), engine);
                return;
            }
            engine.MainThread.Post(static state =>
            {
                var (server, command) = ((AutomationServer, string))state!;
                server.Execute(command);
            }, (this, line));
            answered.Wait();
        }
    }

    /// <summary>Runs one command on the main thread; every path answers exactly once.</summary>
    internal void Execute(string line)
    {
        var reply = new AutomationReply(WriteAnswer);
        try
        {
            commands.Dispatch(line.Trim(), reply);
        }
        catch (Exception e)
        {
            reply.Error(e.Message);
        }
    }

    private void WriteAnswer(string json)
    {
        lock (outputGate)
        {
            output.WriteLine(json);
            output.Flush();
            Answered++;
        }
        answered.Release();
    }

    public void Dispose()
    {
        stopped = true;
        answered.Release();
    }
}
