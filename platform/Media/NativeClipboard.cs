/*
 * Replaces the clipboard's content with one picture by calling into user32 and kernel32 on Windows
 * or the Objective-C runtime on macOS. The public entry point picks the platform and turns a
 * missing library or function into a logged false. The Windows path opens and empties the
 * clipboard, hands over one memory block per format and closes it again; the macOS path clears the
 * general pasteboard and sets PNG data inside an autorelease pool. In both, the old content is
 * gone once clearing has succeeded, even if setting the new picture then fails.
 */
using System.Runtime.InteropServices;
using System.Text;
using Quorbel.Engine;

namespace Quorbel.Media;

/// <summary>
/// Puts an image on the system clipboard through the system's own API where it has one: Windows (user32:
/// the registered "PNG" format and a 32-bit device-independent bitmap, so both new and old programs can
/// paste it) and macOS (AppKit's general pasteboard, type "public.png"). Linux has none: its clipboard
/// belongs to a running program, so wl-copy or xclip serve it there.
/// </summary>
public static class NativeClipboard
{
    /// <summary>True where <see cref="TrySetImage"/> has an implementation.</summary>
    public static bool Available => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <param name="rgba">The pixels, 8-bit RGBA rows from the top.</param>
    public static bool TrySetImage(byte[] png, byte[] rgba, int width, int height)
    {
        try
        {
            // Windows needs both forms of the picture; macOS takes the PNG alone, so the pixels
            // and size go unused there.
            if (OperatingSystem.IsWindows()) return Windows.SetImage(png, rgba, width, height);
            if (OperatingSystem.IsMacOS()) return Mac.SetPng(png);
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // Only failures to bind the native functions end here; other exceptions, such as an
            // index out of range from a pixel array that is too short, reach the caller.
            Log.Error("The clipboard cannot be reached: {0}", e.Message);
            return false;
        }
    }

    private static class Windows
    {
        private const uint CF_DIB = 8;
        /// <summary>
        /// SetClipboardData requires movable memory, which is why a block has to be locked to get
        /// an address to write to.
        /// </summary>
        private const uint GMEM_MOVEABLE = 0x0002;

        [DllImport("user32.dll", SetLastError = true)] private static extern bool OpenClipboard(IntPtr owner);
        [DllImport("user32.dll", SetLastError = true)] private static extern bool CloseClipboard();
        [DllImport("user32.dll", SetLastError = true)] private static extern bool EmptyClipboard();
        [DllImport("user32.dll", SetLastError = true)] private static extern IntPtr SetClipboardData(uint format, IntPtr memory);
        [DllImport("user32.dll", SetLastError = true, CharSet = CharSet.Unicode)] private static extern uint RegisterClipboardFormatW(string name);
        [DllImport("kernel32.dll", SetLastError = true)] private static extern IntPtr GlobalAlloc(uint flags, UIntPtr bytes);
        [DllImport("kernel32.dll", SetLastError = true)] private static extern IntPtr GlobalLock(IntPtr memory);
        [DllImport("kernel32.dll", SetLastError = true)] private static extern bool GlobalUnlock(IntPtr memory);
        [DllImport("kernel32.dll", SetLastError = true)] private static extern IntPtr GlobalFree(IntPtr memory);

        public static bool SetImage(byte[] png, byte[] rgba, int width, int height)
        {
            // Another program may hold the clipboard for a moment.
            var opened = false;
            // Tries five times with a 20 ms pause after each failure, so a clipboard that stays
            // busy blocks the calling thread for about 100 ms before false is returned.
            for (var attempt = 0; attempt < 5 && !opened; attempt++)
            {
                opened = OpenClipboard(IntPtr.Zero);
                if (!opened) Thread.Sleep(20);
            }
            if (!opened) return false;
            try
            {
                // From here on each exit passes through the finally, since an open clipboard shuts
                // other programs out.
                if (!EmptyClipboard()) return false;
                // Registering a name that already exists returns the same number, so programs that
                // use "PNG" meet on one format; zero means failure.
                var pngFormat = RegisterClipboardFormatW("PNG");
                var ok = pngFormat != 0 && Put(pngFormat, png);
                // The non-short-circuit |= offers the bitmap whether or not the PNG was taken; one
                // accepted format is enough for success.
                ok |= Put(CF_DIB, Dib(rgba, width, height));
                return ok;
            }
            finally
            {
                CloseClipboard();
            }
        }

        /// <summary>Hands a copy of the bytes to the clipboard, which owns the memory once it has taken it.</summary>
        private static bool Put(uint format, byte[] bytes)
        {
            var memory = GlobalAlloc(GMEM_MOVEABLE, (UIntPtr)bytes.Length);
            if (memory == IntPtr.Zero) return false;
            var target = GlobalLock(memory);
            if (target == IntPtr.Zero)
            {
                GlobalFree(memory);
                return false;
            }
            Marshal.Copy(bytes, 0, target, bytes.Length);
            GlobalUnlock(memory);
            if (SetClipboardData(format, memory) != IntPtr.Zero) return true;
            // Ownership passes only when SetClipboardData succeeds: a refused block is still ours
            // to free, while an accepted one must not be touched.
            GlobalFree(memory);
            return false;
        }

        /// <summary>A BITMAPINFOHEADER and BGRA rows from the bottom, as CF_DIB holds them.</summary>
        private static byte[] Dib(byte[] rgba, int width, int height)
        {
            const int HEADER = 40;
            // The new array is zeroed, so header fields not written below stay 0, among them the
            // compression at offset 16, where 0 means uncompressed.
            var dib = new byte[HEADER + width * height * 4];
            BitConverter.TryWriteBytes(dib.AsSpan(0), HEADER);
            BitConverter.TryWriteBytes(dib.AsSpan(4), width);
            // A positive height declares the rows bottom-up, which the row loop below has to
            // match.
            BitConverter.TryWriteBytes(dib.AsSpan(8), height);
            // The casts matter: planes and bits per pixel are two-byte fields, and an int would
            // overwrite the field after them.
            BitConverter.TryWriteBytes(dib.AsSpan(12), (short)1);
            BitConverter.TryWriteBytes(dib.AsSpan(14), (short)32);
            BitConverter.TryWriteBytes(dib.AsSpan(20), width * height * 4);
            for (var y = 0; y < height; y++)
            {
                // For a 2×2 image, y = 0 copies source bytes 8–15 to offset 40, and y = 1 copies
                // bytes 0–7 to offset 48.
                var from = (height - 1 - y) * width * 4;
                var to = HEADER + y * width * 4;
                for (var x = 0; x < width * 4; x += 4)
                {
                    // Red and blue trade places: RGBA 10, 20, 30, 255 is stored as 30, 20, 10,
                    // 255.
                    dib[to + x] = rgba[from + x + 2];
                    dib[to + x + 1] = rgba[from + x + 1];
                    dib[to + x + 2] = rgba[from + x];
                    dib[to + x + 3] = rgba[from + x + 3];
                }
            }
            return dib;
        }
    }

    private static class Mac
    {
        private const string OBJ_C = "/usr/lib/libobjc.A.dylib";

        [DllImport(OBJ_C)] private static extern IntPtr objc_getClass(string name);
        [DllImport(OBJ_C)] private static extern IntPtr sel_registerName(string name);
        /// <summary>
        /// objc_msgSend is declared once per signature used, because arguments and result must be
        /// passed just as the called method expects them.
        /// </summary>
        [DllImport(OBJ_C, EntryPoint = "objc_msgSend")] private static extern IntPtr Send(IntPtr receiver, IntPtr selector);
        [DllImport(OBJ_C, EntryPoint = "objc_msgSend")] private static extern IntPtr Send(IntPtr receiver, IntPtr selector, IntPtr a);
        [DllImport(OBJ_C, EntryPoint = "objc_msgSend")] private static extern IntPtr Send(IntPtr receiver, IntPtr selector, IntPtr a, nuint b);
        [DllImport(OBJ_C, EntryPoint = "objc_msgSend")] private static extern bool SendBool(IntPtr receiver, IntPtr selector, IntPtr a, IntPtr b);

        private static bool appKitLoaded;

        public static bool SetPng(byte[] png)
        {
            if (!appKitLoaded)
            {
                // NSPasteboard lives in AppKit, so its class can't be looked up before this. If
                // loading throws, the flag stays false and the next call tries again.
                NativeLibrary.Load("/System/Library/Frameworks/AppKit.framework/AppKit");
                appKitLoaded = true;
            }
            // The data and string objects made below are autoreleased; this pool frees them when
            // drained, also on a thread that has no pool of its own.
            var pool = Send(Send(objc_getClass("NSAutoreleasePool"), sel_registerName("alloc")), sel_registerName("init"));
            try
            {
                var board = Send(objc_getClass("NSPasteboard"), sel_registerName("generalPasteboard"));
                if (board == IntPtr.Zero) return false;
                Send(board, sel_registerName("clearContents"));
                var handle = GCHandle.Alloc(png, GCHandleType.Pinned);
                try
                {
                    // dataWithBytes:length: copies the bytes, so the array needs to stay pinned
                    // only while this method runs.
                    var data = Send(objc_getClass("NSData"), sel_registerName("dataWithBytes:length:"), handle.AddrOfPinnedObject(), (nuint)png.Length);
                    var type = NsString("public.png");
                    return data != IntPtr.Zero && SendBool(board, sel_registerName("setData:forType:"), data, type);
                }
                finally
                {
                    handle.Free();
                }
            }
            finally
            {
                Send(pool, sel_registerName("drain"));
            }
        }

        private static IntPtr NsString(string value)
        {
            // GetBytes adds no terminator, but stringWithUTF8String: reads up to a zero byte;
            // "public.png" thus becomes 11 bytes.
            var utf8 = Encoding.UTF8.GetBytes(value + "\0");
            var handle = GCHandle.Alloc(utf8, GCHandleType.Pinned);
            try
            {
                // The string is a copy and autoreleased: it outlives the pin but not the caller's
                // pool.
                return Send(objc_getClass("NSString"), sel_registerName("stringWithUTF8String:"), handle.AddrOfPinnedObject());
            }
            finally
            {
                handle.Free();
            }
        }
    }
}
