using System.Runtime.InteropServices;

namespace Quorbel.Cameras;

/// <summary>
/// macOS's camera permission through AVFoundation, reached by messages to its AVCaptureDevice class via the
/// Objective-C runtime: the status for the video media type, and the request that shows the system prompt.
/// macOS needs the camera usage text in the bundle's Info.plist for either (without it the process is
/// ended), which the macOS publish puts there.
/// </summary>
internal sealed unsafe partial class AVFoundationCameraAuthorization : ICameraAuthorization
{
    private const string OBJECTIVE_C = "/usr/lib/libobjc.A.dylib";
    private const string AV_FOUNDATION = "/System/Library/Frameworks/AVFoundation.framework/AVFoundation";
    private const string SYSTEM = "/usr/lib/libSystem.B.dylib";
    private const int BLOCK_IS_GLOBAL = 1 << 28;

    private readonly nint deviceClass;
    private readonly nint videoMediaType;
    private readonly nint statusSelector;
    private readonly nint requestSelector;
    private readonly nint globalBlockClass;

    /// <exception cref="DllNotFoundException">Not on macOS, or AVFoundation is missing.</exception>
    public AVFoundationCameraAuthorization()
    {
        var avFoundation = NativeLibrary.Load(AV_FOUNDATION);
        // AVMediaTypeVideo is an exported NSString* variable: the export is its address.
        videoMediaType = *(nint*)NativeLibrary.GetExport(avFoundation, "AVMediaTypeVideo");
        globalBlockClass = NativeLibrary.GetExport(NativeLibrary.Load(SYSTEM), "_NSConcreteGlobalBlock");
        deviceClass = GetClass("AVCaptureDevice");
        if (deviceClass == 0) throw new DllNotFoundException("AVFoundation has no AVCaptureDevice class.");
        statusSelector = RegisterSelector("authorizationStatusForMediaType:");
        requestSelector = RegisterSelector("requestAccessForMediaType:completionHandler:");
    }

    public CameraAuthorizationStatus Status() => (CameraAuthorizationStatus)SendStatus(deviceClass, statusSelector, videoMediaType);

    public Task<bool> RequestAccessAsync()
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A block the runtime treats as global: it is never copied or released, so it lives in memory of
        // our own that is never freed (one small block per request, and the app asks once or twice a run).
        var descriptor = (BlockDescriptor*)NativeMemory.AllocZeroed((nuint)sizeof(BlockDescriptor));
        descriptor->Size = (nuint)sizeof(BlockLiteral);
        var block = (BlockLiteral*)NativeMemory.AllocZeroed((nuint)sizeof(BlockLiteral));
        block->Isa = globalBlockClass;
        block->Flags = BLOCK_IS_GLOBAL;
        block->Invoke = (nint)(delegate* unmanaged<BlockLiteral*, byte, void>)&Completed;
        block->Descriptor = descriptor;
        block->Answer = GCHandle.ToIntPtr(GCHandle.Alloc(answer));
        SendRequest(deviceClass, requestSelector, videoMediaType, (nint)block);
        return answer.Task;
    }

    [UnmanagedCallersOnly]
    private static void Completed(BlockLiteral* block, byte granted)
    {
        var handle = GCHandle.FromIntPtr(Interlocked.Exchange(ref block->Answer, 0));
        if (!handle.IsAllocated) return;
        var answer = (TaskCompletionSource<bool>)handle.Target!;
        handle.Free();
        answer.TrySetResult(granted != 0);
    }

    // The layout of a block as the Objective-C runtime calls it; the field after the descriptor is ours.
    [StructLayout(LayoutKind.Sequential)]
    private struct BlockLiteral
    {
        public nint Isa;
        public int Flags;
        public int Reserved;
        public nint Invoke;
        public BlockDescriptor* Descriptor;
        public nint Answer;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor
    {
        public nuint Reserved;
        public nuint Size;
    }

    [LibraryImport(OBJECTIVE_C, EntryPoint = "objc_getClass", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetClass(string name);

    [LibraryImport(OBJECTIVE_C, EntryPoint = "sel_registerName", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint RegisterSelector(string name);

    [LibraryImport(OBJECTIVE_C, EntryPoint = "objc_msgSend")]
    private static partial nint SendStatus(nint receiver, nint selector, nint mediaType);

    [LibraryImport(OBJECTIVE_C, EntryPoint = "objc_msgSend")]
    private static partial void SendRequest(nint receiver, nint selector, nint mediaType, nint completion);
}
