using System.Text;
using Quorbel.Desktop;

namespace Quorbel.Media;

/// <summary>
/// One choice of the share sheet: the program it runs (tried again with <see cref="Fallback"/> when it fails),
/// or, where the system has an API for it, work done in this process (<see cref="InProcess"/>, true when it
/// went well). <see cref="Text"/> is authored in Japanese and converted when the sheet draws it.
/// </summary>
public sealed record ShareTarget(string Id, string Text, ProcessLaunch? Launch)
{
    public const string OPEN_ID = "open";
    public const string EMAIL_ID = "email";
    public const string COPY_IMAGE_ID = "copyImage";
    public const string COPY_ID = "copy";
    public const string FOLDER_ID = "folder";

    public ProcessLaunch? Fallback { get; init; }
    public Func<bool>? InProcess { get; init; }
}

/// <summary>The shot as the clipboard takes it: PNG bytes, and the RGBA pixels for systems that want a bitmap.</summary>
public sealed record ClipboardImage(byte[] Png, byte[] Rgba, int Width, int Height);

/// <summary>
/// The share targets that exist on a machine: each needs its program on the search path (or the system's
/// own API). Every program gets the file or text as an argument of its own (or on standard input), never
/// through a shell.
/// </summary>
public static class ShareTargets
{
    /// <param name="images">The shared files, absolute paths; the first is the one opened.</param>
    /// <param name="savedPhoto">The shot's file in the album when it has been saved; only then is "show in folder" offered.</param>
    /// <param name="image">The shot for the clipboard; null offers no image copy.</param>
    public static IReadOnlyList<ShareTarget> Find(DesktopSystem system, IProgramLocator programs, DesktopEnvironment environment,
        IReadOnlyList<string> images, string? text, string? savedPhoto = null, ClipboardImage? image = null)
    {
        var targets = new List<ShareTarget>();
        var opened = savedPhoto ?? (images.Count > 0 ? images[0] : null);

        if (opened is not null && DesktopPhotoRoll.ViewerLaunch(system, programs, opened) is { } viewer)
            targets.Add(new ShareTarget(ShareTarget.OPEN_ID, ShareSheetTexts.OPEN, viewer));

        if (images.Count > 0 && system == DesktopSystem.Linux && programs.Find("xdg-email") is { } email)
        {
            var arguments = images.SelectMany(i => new[] { "--attach", i }).ToList();
            if (!string.IsNullOrEmpty(text)) arguments.AddRange(["--subject", text]);
            targets.Add(new ShareTarget(ShareTarget.EMAIL_ID, ShareSheetTexts.EMAIL, new ProcessLaunch(email, arguments)));
        }

        if (image is not null && ImageCopy(system, programs, environment, image) is { } copyImage)
            targets.Add(copyImage);

        if (!string.IsNullOrEmpty(text) && ClipboardProgram(system, programs, environment) is var (clipboard, clipboardArguments, encoding))
        {
            var input = encoding.GetPreamble().Concat(encoding.GetBytes(text)).ToArray();
            targets.Add(new ShareTarget(ShareTarget.COPY_ID, ShareSheetTexts.COPY_TEXT, new ProcessLaunch(clipboard, clipboardArguments, input)));
        }

        if (savedPhoto is not null && ShowInFolder(system, programs, savedPhoto) is { } folder)
            targets.Add(folder);
        return targets;
    }

    /// <summary>
    /// The album's folder with the photo selected: Explorer's /select, Finder's reveal, and on Linux the
    /// freedesktop file-manager interface over D-Bus, falling back to opening the folder where no file
    /// manager answers it.
    /// </summary>
    private static ShareTarget? ShowInFolder(DesktopSystem system, IProgramLocator programs, string photo)
    {
        switch (system)
        {
            case DesktopSystem.MacOS:
                return programs.Find("open") is { } open ? new ShareTarget(ShareTarget.FOLDER_ID, ShareSheetTexts.SHOW_IN_FOLDER, new ProcessLaunch(open, ["-R", photo])) : null;
            case DesktopSystem.Windows:
                return programs.Find("explorer.exe") is { } explorer
                    ? new ShareTarget(ShareTarget.FOLDER_ID, ShareSheetTexts.SHOW_IN_FOLDER, ProcessLaunch.WindowsExplorer(explorer, "/select," + photo))
                    : null;
            default:
                var folderPath = Path.GetDirectoryName(photo) ?? photo;
                var openFolder = programs.Find("xdg-open") is { } xdgOpen ? new ProcessLaunch(xdgOpen, [folderPath]) : null;
                if (programs.Find("dbus-send") is { } dbusSend)
                    return new ShareTarget(ShareTarget.FOLDER_ID, ShareSheetTexts.SHOW_IN_FOLDER, new ProcessLaunch(dbusSend,
                    [
                        "--session", "--print-reply", "--dest=org.freedesktop.FileManager1", "/org/freedesktop/FileManager1",
                        "org.freedesktop.FileManager1.ShowItems", "array:string:" + FileUri(photo), "string:",
                    ])
                    { FailureIsError = openFolder is null })
                    { Fallback = openFolder };
                return openFolder is null ? null : new ShareTarget(ShareTarget.FOLDER_ID, ShareSheetTexts.SHOW_IN_FOLDER, openFolder);
        }
    }

    /// <summary>A file: address of the path; commas are escaped too, since dbus-send splits arrays on them.</summary>
    internal static string FileUri(string path) => new Uri(path).AbsoluteUri.Replace(",", "%2C");

    /// <summary>
    /// The image as PNG: wl-copy in a Wayland session, xclip for X (xsel cannot name a type, so it would paste
    /// the bytes as text), the system's API on Windows and macOS.
    /// </summary>
    private static ShareTarget? ImageCopy(DesktopSystem system, IProgramLocator programs, DesktopEnvironment environment, ClipboardImage image)
    {
        if (system is DesktopSystem.Windows or DesktopSystem.MacOS)
            return NativeClipboard.Available
                ? new ShareTarget(ShareTarget.COPY_IMAGE_ID, ShareSheetTexts.COPY_IMAGE, null)
                {
                    InProcess = () => NativeClipboard.TrySetImage(image.Png, image.Rgba, image.Width, image.Height),
                }
                : null;
        var wayland = environment.Get("WAYLAND_DISPLAY") is not null;
        ProcessLaunch? launch = null;
        if (wayland && programs.Find("wl-copy") is { } wlCopy) launch = new ProcessLaunch(wlCopy, ["--type", "image/png"], image.Png);
        else if (programs.Find("xclip") is { } xclip) launch = new ProcessLaunch(xclip, ["-selection", "clipboard", "-t", "image/png"], image.Png);
        else if (!wayland && programs.Find("wl-copy") is { } anyWlCopy) launch = new ProcessLaunch(anyWlCopy, ["--type", "image/png"], image.Png);
        return launch is null ? null : new ShareTarget(ShareTarget.COPY_IMAGE_ID, ShareSheetTexts.COPY_IMAGE, launch);
    }

    /// <summary>
    /// The clipboard tool and the text encoding it reads: UTF-8 on Unix; clip.exe takes UTF-16 when the text
    /// starts with a byte-order mark. On Linux wl-copy serves a Wayland session; X tools serve the rest.
    /// </summary>
    private static (string Program, string[] Arguments, Encoding Encoding)? ClipboardProgram(DesktopSystem system, IProgramLocator programs, DesktopEnvironment environment)
    {
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        switch (system)
        {
            case DesktopSystem.MacOS:
                return programs.Find("pbcopy") is { } pbcopy ? (pbcopy, [], utf8) : null;
            case DesktopSystem.Windows:
                return programs.Find("clip.exe") is { } clip ? (clip, [], new UnicodeEncoding(bigEndian: false, byteOrderMark: true)) : null;
            default:
                var wayland = environment.Get("WAYLAND_DISPLAY") is not null;
                if (wayland && programs.Find("wl-copy") is { } wlCopy) return (wlCopy, [], utf8);
                if (programs.Find("xclip") is { } xclip) return (xclip, ["-selection", "clipboard"], utf8);
                if (programs.Find("xsel") is { } xsel) return (xsel, ["--clipboard", "--input"], utf8);
                if (!wayland && programs.Find("wl-copy") is { } anyWlCopy) return (anyWlCopy, [], utf8);
                return null;
        }
    }
}
