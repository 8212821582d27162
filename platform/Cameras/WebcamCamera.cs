using FlashCap;
using Quorbel.Engine;

namespace Quorbel.Cameras;

/// <summary>
/// A real webcam through FlashCap, of the other camera kind (no focus control). Opened in the mode
/// <see cref="WebcamFormats.Choose"/> picks; frames are converted to RGBA on the library's worker thread, and
/// frames that do not fit the mode are skipped with a warning now and then.
/// A webcam that goes away while running keeps its last picture and writes one error line.
/// </summary>
public sealed class WebcamCamera : DesktopCamera, ISelectableModes
{
    private readonly IReadOnlyList<WebcamModeOption> options;
    private readonly int automatic;
    private readonly CameraModeMemory? memory;
    private int chosen = -1;

    internal WebcamCamera(GameEngine engine, WebcamInfo info) : base(engine, info.Name, info.CreateSource())
    {
        Mode = info.Mode;
        Key = info.Key;
        Identity = info.Identity ?? info.Key;
        options = info.Options;
        automatic = Math.Max(0, info.AutomaticOption);
        Modes = options.Select(o => o.Mode).ToList();
        memory = new CameraModeMemory(engine.Preferences);
        var remembered = memory.Recall(Identity, Modes);
        if (remembered >= 0 && remembered != automatic) Use(remembered);
        else chosen = remembered;
        Model = info.Model;
        Maker = info.Maker;
    }

    /// <summary>The name the system gives the device, before any number that tells two of one name apart.</summary>
    public string Model { get; }

    /// <summary>The maker, where the system says (on Linux, a USB camera's manufacturer string); else null.</summary>
    public string? Maker { get; }

    /// <summary>The hardware's key for the device, stable while it stays plugged in.</summary>
    internal string Key { get; }

    /// <summary>What names this webcam across runs (its name and its device), for the remembered mode.</summary>
    internal string Identity { get; }

    /// <summary>The mode it opens in, for example "1280x720 JPEG 30 fps".</summary>
    public string Mode { get; private set; }

    public IReadOnlyList<CameraMode> Modes { get; }

    public int AutomaticMode => options.Count == 0 ? -1 : automatic;

    public int ChosenMode => chosen;

    public int ModeInUse => chosen >= 0 ? chosen : AutomaticMode;

    public void ChooseMode(int index)
    {
        if (index < -1 || index >= options.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Camera \"{Name}\" has {options.Count} modes.");
        Use(index);
        memory?.Remember(Identity, index >= 0 ? Modes[index] : null);
    }

    private void Use(int index)
    {
        if (options.Count == 0) return;
        var option = options[index >= 0 ? index : automatic];
        ReplaceSource(option.CreateSource());
        Mode = option.Description;
        chosen = index;
        Log.Info("Camera \"{0}\" will open in {1}{2}.", Name, option.Description, index < 0 ? " (the automatic choice)" : "");
    }
}

/// <summary>A webcam as the hardware lists it: a unique name, the chosen mode and how to make its source.</summary>
internal sealed record WebcamInfo(string Name, string Mode, Func<FrameSource> CreateSource)
{
    /// <summary>The chosen mode's picture size; 0 × 0 when the listing could not tell.</summary>
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>What stays the same while the webcam is plugged in (its device node or identity); the name by default.</summary>
    public string Key { get; init; } = Name;

    /// <summary>What names the webcam across runs; the key when null.</summary>
    public string? Identity { get; init; }

    /// <summary>The modes a user can choose, largest first; empty when the listing gives none.</summary>
    public IReadOnlyList<WebcamModeOption> Options { get; init; } = [];

    /// <summary>The index in <see cref="Options"/> of the automatic choice (<see cref="Mode"/>).</summary>
    public int AutomaticOption { get; init; }
    /// <summary>The system's own name for it, kept when <see cref="Name"/> is made unique.</summary>
    public string Model { get; init; } = Name;

    /// <summary>The maker, where the system says; null otherwise.</summary>
    public string? Maker { get; init; }
}

/// <summary>One choosable mode of a webcam, with its full description and how to open the webcam in it.</summary>
internal sealed record WebcamModeOption(CameraMode Mode, string Description, Func<FrameSource> CreateSource);

internal sealed class FlashCapSource(CaptureDeviceDescriptor descriptor, VideoCharacteristics mode) : FrameSource
{
    /// <summary>Webcams slow down in the dark, but not to one frame in five seconds.</summary>
    public static readonly TimeSpan NoPictureLimit = TimeSpan.FromSeconds(5);

    /// <summary>False decodes JPEG frames with the managed decoder (for the benchmarks' comparison).</summary>
    internal static bool UseTurbo { get; set; } = true;

    public override int Width => mode.Width;
    public override int Height => mode.Height;
    public override TimeSpan? StallLimit => NoPictureLimit;

    public override string? ProbeLost() =>
        descriptor.DeviceType == DeviceTypes.V4L2 && descriptor.Identity is string path && !File.Exists(path)
            ? $"{path} is gone"
            : null;

    public override async Task RunAsync(CaptureSession session)
    {
        using var decoder = new WebcamFrameDecoder(mode.PixelFormat, mode.Width, mode.Height, useTurbo: UseTurbo);
        var skips = new FrameSkipWarnings(descriptor.Name);

        // FlashCap's worker thread; with a queue of one, frames that come while this runs are dropped.
        void OnFrame(PixelBufferScope scope)
        {
            // nobody sees the window: the device keeps delivering, but its frames are not decoded
            if (session.IsStopping || session.Unwatched) return;
            try
            {
                decoder.Decode(scope.Buffer.ReferImage().AsSpan(), session.Slot.WriteBuffer);
                session.Slot.Publish();
            }
            catch (FormatException e)
            {
                skips.Skipped(e.Message);
            }
            catch (Exception e)
            {
                session.Fail(e);
            }
        }

        Log.Info("Camera \"{0}\" opens in {1}.", descriptor.Name, WebcamFormats.Describe(mode));
        // Untranscoded: the library's own YUV conversion reads as many bytes as the mode needs, however few
        // the device sent, so a short frame would be read past its end before anything here could look at it.
        var device = await descriptor.OpenAsync(mode, TranscodeFormats.DoNotTranscode, false, 1, OnFrame, session.Stopping).ConfigureAwait(false);
        try
        {
            try
            {
                await device.StartAsync(session.Stopping).ConfigureAwait(false);
            }
            catch (ArgumentException e) when (e.Message.Contains($"Code={EBUSY},", StringComparison.Ordinal))
            {
                // The webcam library reports the C library's error only in its message.
                throw new WebcamBusyException($"{descriptor.Identity} is busy (another program is using it)", e);
            }
            await WhenStopped(session.Stopping).ConfigureAwait(false);
        }
        finally
        {
            // An unplugged device cannot stop cleanly; that loss has been reported already.
            try { await device.StopAsync().ConfigureAwait(false); }
            catch (Exception) { }
            try { await device.DisposeAsync().ConfigureAwait(false); }
            catch (Exception) { }
        }
    }

    private const int EBUSY = 16;

    private static Task WhenStopped(CancellationToken token)
    {
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        token.Register(() => stopped.TrySetResult());
        return stopped.Task;
    }
}

/// <summary>The webcam is in use by another program: the device refuses its buffers.</summary>
public sealed class WebcamBusyException(string message, Exception? inner = null) : IOException(message, inner);
