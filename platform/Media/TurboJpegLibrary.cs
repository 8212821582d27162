using System.Runtime.InteropServices;

namespace Quorbel.Media;

/// <summary>Finds and loads libturbojpeg for the encoder and the decoder alike.</summary>
internal static class TurboJpegLibrary
{
    /// <summary>
    /// Loads the first of <paramref name="libraryNames"/> that exists and that <paramref name="bind"/> finds the
    /// entry points it needs in; null, with the reason for each name, when none does. A library whose entry points
    /// are missing is let go again.
    /// </summary>
    public static T? TryLoad<T>(IEnumerable<string> libraryNames, Func<string, nint, T> bind, out string failure) where T : class
    {
        var tried = new List<string>();
        foreach (var name in libraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(TurboJpegLibrary).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.System32, out var handle))
            {
                tried.Add($"{name}: not found");
                continue;
            }
            try
            {
                failure = "";
                return bind(name, handle);
            }
            catch (EntryPointNotFoundException e)
            {
                tried.Add($"{name}: {e.Message}");
                NativeLibrary.Free(handle);
            }
        }
        failure = string.Join("; ", tried);
        return null;
    }
}
