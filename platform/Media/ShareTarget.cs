using System.Text;
using Quorbel.Desktop;

namespace Quorbel.Media;

/// <summary>One choice of the share sheet: the program it runs.</summary>
public sealed record ShareTarget(string Id, string Text, ProcessLaunch Launch)
{
    public const string OpenId = "open";
    public const string EmailId = "email";
    public const string CopyId = "copy";
    public const string FolderId = "folder";
}

/// <summary>
/// The share targets that exist on a machine: each needs its program on the search path. Every program
/// gets the file or text as an argument of its own (or on standard input), never through a shell.
/// </summary>
public static class ShareTargets
{
    /// <param name="images">The shared files, absolute paths; the first is the one opened and shown.</param>
    public static IReadOnlyList<ShareTarget> Find(DesktopSystem system, IProgramLocator programs, DesktopEnvironment environment,
        IReadOnlyList<string> images, string? text)
    {
        var targets = new List<ShareTarget>();
        void Add(string id, string label, string? program, params string[] arguments)
        {
            if (program is not null) targets.Add(new ShareTarget(id, label, new ProcessLaunch(program, arguments)));
        }

        if (images.Count > 0)
        {
            var first = images[0];
            switch (system)
            {
                case DesktopSystem.Linux:
                    Add(ShareTarget.OpenId, ShareSheetTexts.Open, programs.Find("xdg-open"), first);
                    if (programs.Find("xdg-email") is { } email)
                    {
                        var arguments = images.SelectMany(i => new[] { "--attach", i }).ToList();
                        if (!string.IsNullOrEmpty(text)) arguments.AddRange(["--subject", text]);
                        targets.Add(new ShareTarget(ShareTarget.EmailId, ShareSheetTexts.Email, new ProcessLaunch(email, arguments)));
                    }
                    break;
                case DesktopSystem.MacOS:
                    Add(ShareTarget.OpenId, ShareSheetTexts.Open, programs.Find("open"), first);
                    break;
                case DesktopSystem.Windows:
                    if (programs.Find("explorer.exe") is { } explorer)
                        targets.Add(new ShareTarget(ShareTarget.OpenId, ShareSheetTexts.Open, ProcessLaunch.WindowsExplorer(explorer, first)));
                    break;
            }
        }

        if (!string.IsNullOrEmpty(text) && ClipboardProgram(system, programs, environment) is var (clipboard, clipboardArguments, encoding))
        {
            var input = encoding.GetPreamble().Concat(encoding.GetBytes(text)).ToArray();
            targets.Add(new ShareTarget(ShareTarget.CopyId, ShareSheetTexts.CopyText, new ProcessLaunch(clipboard, clipboardArguments, input)));
        }

        if (images.Count > 0)
        {
            var first = images[0];
            switch (system)
            {
                case DesktopSystem.Linux:
                    Add(ShareTarget.FolderId, ShareSheetTexts.ShowInFolder, programs.Find("xdg-open"), Path.GetDirectoryName(first) ?? first);
                    break;
                case DesktopSystem.MacOS:
                    Add(ShareTarget.FolderId, ShareSheetTexts.ShowInFolder, programs.Find("open"), "-R", first);
                    break;
                case DesktopSystem.Windows:
                    if (programs.Find("explorer.exe") is { } explorer)
                        targets.Add(new ShareTarget(ShareTarget.FolderId, ShareSheetTexts.ShowInFolder, ProcessLaunch.WindowsExplorer(explorer, "/select," + first)));
                    break;
            }
        }
        return targets;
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
