using System.Runtime.InteropServices;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The few GL entry points raylib does not wrap and the offscreen mirror needs: pixel-pack buffers, fences,
/// the texture limit, and glReadPixels into the bound buffer. Taken from the system's GL library like
/// <see cref="GlReadPixels"/>; where that library exports only GL 1.1 (Windows), or misses a name, the
/// context's own lookup (wglGetProcAddress, glXGetProcAddressARB) gives it. Need the GL context current.
/// </summary>
internal static unsafe class GlPixelBuffers
{
    public const int GL_PIXEL_PACK_BUFFER = 0x88EB;
    public const int GL_STREAM_READ = 0x88E1;
    public const int GL_MAP_READ_BIT = 0x0001;
    public const int GL_MAX_TEXTURE_SIZE = 0x0D33;
    public const int GL_MAX_VIEWPORT_DIMS = 0x0D3A;
    public const int GL_SYNC_GPU_COMMANDS_COMPLETE = 0x9117;
    public const int GL_ALREADY_SIGNALED = 0x911A;
    public const int GL_CONDITION_SATISFIED = 0x911C;
    public const int GL_WAIT_FAILED = 0x911D;
    public const int GL_RGBA = 0x1908;
    public const int GL_UNSIGNED_BYTE = 0x1401;
    public const int GL_RENDERER = 0x1F01;

    private static Functions? functions;

    private static Functions F => functions ??= new Functions();

    public static uint GenBuffer()
    {
        uint id = 0;
        F.GenBuffers(1, &id);
        if (id == 0) throw new InvalidOperationException("The GPU gave no pixel buffer.");
        return id;
    }

    public static void DeleteBuffer(uint id) => F.DeleteBuffers(1, &id);
    public static void BindPackBuffer(uint id) => F.BindBuffer(GL_PIXEL_PACK_BUFFER, id);
    public static void AllocatePackBuffer(long bytes) => F.BufferData(GL_PIXEL_PACK_BUFFER, (nint)bytes, null, GL_STREAM_READ);
    public static void* MapPackBuffer(long bytes) => F.MapBufferRange(GL_PIXEL_PACK_BUFFER, 0, (nint)bytes, GL_MAP_READ_BIT);
    public static bool UnmapPackBuffer() => F.UnmapBuffer(GL_PIXEL_PACK_BUFFER) != 0;

    /// <summary>Reads RGBA rows from the bottom of the current read framebuffer into the bound pack buffer (at its start) or, with none bound, into <paramref name="destination"/>.</summary>
    public static void ReadRgba(int width, int height, void* destination) => F.ReadPixels(0, 0, width, height, GL_RGBA, GL_UNSIGNED_BYTE, destination);

    /// <summary>A fence after the commands so far, sent on to the GPU so a later poll can see it pass.</summary>
    public static nint Fence()
    {
        var fence = F.FenceSync(GL_SYNC_GPU_COMMANDS_COMPLETE, 0);
        F.Flush();
        return fence;
    }

    /// <summary>True once the fence has passed; never waits. A failed wait counts as passed: mapping then waits rather than losing the frame.</summary>
    public static bool HasPassed(nint fence)
    {
        var status = F.ClientWaitSync(fence, 0, 0);
        return status is GL_ALREADY_SIGNALED or GL_CONDITION_SATISFIED or GL_WAIT_FAILED;
    }

    public static void DeleteFence(nint fence)
    {
        if (fence != 0) F.DeleteSync(fence);
    }

    /// <summary>The renderer's name as the driver gives it ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "" when it gives none.</summary>
    public static string GetRenderer()
    {
        var name = F.GetString(GL_RENDERER);
        return name == null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
    }

    public static int GetInteger(int name)
    {
        var values = stackalloc int[2];
        values[0] = values[1] = 0;
        F.GetIntegerv(name, values);
        return values[0];
    }

    /// <summary>The smaller of the viewport's two limits.</summary>
    public static int GetViewportLimit()
    {
        var values = stackalloc int[2];
        values[0] = values[1] = 0;
        F.GetIntegerv(GL_MAX_VIEWPORT_DIMS, values);
        return Math.Min(values[0], values[1]);
    }

    private sealed class Functions
    {
        public readonly delegate* unmanaged<int, uint*, void> GenBuffers;
        public readonly delegate* unmanaged<int, uint*, void> DeleteBuffers;
        public readonly delegate* unmanaged<int, uint, void> BindBuffer;
        public readonly delegate* unmanaged<int, nint, void*, int, void> BufferData;
        public readonly delegate* unmanaged<int, nint, nint, int, void*> MapBufferRange;
        public readonly delegate* unmanaged<int, byte> UnmapBuffer;
        public readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels;
        public readonly delegate* unmanaged<int, int, nint> FenceSync;
        public readonly delegate* unmanaged<nint, int, ulong, int> ClientWaitSync;
        public readonly delegate* unmanaged<nint, void> DeleteSync;
        public readonly delegate* unmanaged<int, int*, void> GetIntegerv;
        public readonly delegate* unmanaged<void> Flush;
        public readonly delegate* unmanaged<int, byte*> GetString;

        public Functions()
        {
            var library = LoadLibrary();
            var lookup = ContextLookup(library);
            nint Find(string name)
            {
                if (NativeLibrary.TryGetExport(library, name, out var address) && address != 0) return address;
                if (lookup != null)
                {
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    fixed (byte* n = bytes) address = lookup(n);
                    // wglGetProcAddress answers 1, 2, 3 or -1 for a name it does not have
                    if (address is not (0 or 1 or 2 or 3 or -1)) return address;
                }
                throw new EntryPointNotFoundException($"The GL library has no {name}: pixel buffers need OpenGL 3.2 or newer.");
            }
            GenBuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenBuffers");
            DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteBuffers");
            BindBuffer = (delegate* unmanaged<int, uint, void>)Find("glBindBuffer");
            BufferData = (delegate* unmanaged<int, nint, void*, int, void>)Find("glBufferData");
            MapBufferRange = (delegate* unmanaged<int, nint, nint, int, void*>)Find("glMapBufferRange");
            UnmapBuffer = (delegate* unmanaged<int, byte>)Find("glUnmapBuffer");
            ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Find("glReadPixels");
            FenceSync = (delegate* unmanaged<int, int, nint>)Find("glFenceSync");
            ClientWaitSync = (delegate* unmanaged<nint, int, ulong, int>)Find("glClientWaitSync");
            DeleteSync = (delegate* unmanaged<nint, void>)Find("glDeleteSync");
            GetIntegerv = (delegate* unmanaged<int, int*, void>)Find("glGetIntegerv");
            Flush = (delegate* unmanaged<void>)Find("glFlush");
            GetString = (delegate* unmanaged<int, byte*>)Find("glGetString");
        }

        private static nint LoadLibrary() =>
            GlLibrary.TryLoad(out var library)
                ? library
                : throw new DllNotFoundException($"No GL library was found (tried {string.Join(", ", GlLibrary.Names())}).");

        private static delegate* unmanaged<byte*, nint> ContextLookup(nint library)
        {
            var name = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
            return NativeLibrary.TryGetExport(library, name, out var address) ? (delegate* unmanaged<byte*, nint>)address : null;
        }
    }
}
