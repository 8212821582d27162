/*
 * Runs the install script as a child process with HOME and XDG_DATA_HOME pointed into a temporary
 * folder, then checks the files it puts there, the launcher it writes and what its uninstall takes
 * away. PublishFolder prepares a copy of the Release build to install from, and Run starts a
 * program in the altered environment and returns its exit code and output for the assertions. The
 * main test depends on its order: the source copy is deleted before the launcher runs, and a
 * second install precedes the uninstall.
 */
using System.Diagnostics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// scripts/install.sh into a temporary home: the app, the menu entry (checked by desktop-file-validate),
/// the icon in the hicolor theme and a launcher that starts the installed app; --uninstall takes exactly
/// that away again.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class InstallScriptTests(ITestOutputHelper output)
{
    /// <summary>
    /// With false, XDG_DATA_HOME is unset and the files are expected under .local/share in the
    /// home; with true, they are expected in a separate data folder. The launcher belongs in
    /// .local/bin of the home in both cases.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void InstallPutsTheAppTheMenuEntryTheIconAndTheLauncherInPlaceAndUninstallRemovesThem(bool ownDataHome)
    {
        Needs.Build("Release");
        Needs.Programs("desktop-file-validate");
        var root = Directory.CreateTempSubdirectory("quorbel-install-test.").FullName;
        try
        {
            // The space makes the paths break wherever the script or its launcher leaves them
            // unquoted.
            var home = Path.Combine(root, "home with space");
            Directory.CreateDirectory(home);
            var data = ownDataHome ? Path.Combine(root, "data") : Path.Combine(home, ".local", "share");
            // Null makes Run remove the variable, so a value set on the test machine can't
            // redirect the install.
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = ownDataHome ? data : null };
            // Something of the user's that must survive both directions.
            var otherLauncher = Path.Combine(home, ".local", "bin", "other-tool");
            Directory.CreateDirectory(Path.GetDirectoryName(otherLauncher)!);
            File.WriteAllText(otherLauncher, "#!/bin/sh\n");
            var publish = PublishFolder(root);

            var install = Run(Script, env, "--from", publish);
            Assert.True(install.Code == 0, install.Describe());
            var appExe = Path.Combine(data, "Quorbel", "Quorbel");
            var entry = Path.Combine(data, "applications", "Quorbel.desktop");
            var icon = Path.Combine(data, "icons", "hicolor", "256x256", "apps", "quorbel.png");
            var launcher = Path.Combine(home, ".local", "bin", "quorbel");
            foreach (var file in new[] { appExe, entry, icon, launcher }) Assert.True(File.Exists(file), $"{file} was not installed");
            // The text table travels inside the assembly.
            Assert.True(File.Exists(Path.Combine(data, "Quorbel", "Quorbel.dll")));
            Assert.False(File.Exists(Path.Combine(data, "Quorbel", "localization", "lang.json")));
            Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.UserExecute));
            using (var picture = Image.Load<Rgba32>(icon)) Assert.Equal((256, 256), (picture.Width, picture.Height));

            var validate = Run("desktop-file-validate", env, entry);
            Assert.True(validate.Code == 0 && !validate.Output.Contains("error", StringComparison.OrdinalIgnoreCase), validate.Describe());
            // Each line is cut at its first equals sign, so a value may contain more of them. A
            // key occurring twice would throw here, even if the two stood in different groups of
            // the entry.
            var keys = File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            Assert.Equal("AudioVideo;Video;Photography;", keys["Categories"]);
            // The launcher's path contains the home's space, so the entry has to carry it in
            // double quotes to remain one argument.
            Assert.Equal($"\"{launcher}\"", keys["Exec"]);
            Assert.Equal("quorbel", keys["Icon"]);
            foreach (var key in new[] { "Name", "Name[ja]", "Comment", "Comment[ja]" })
                Assert.False(string.IsNullOrWhiteSpace(keys.GetValueOrDefault(key)), $"the entry has no {key}");

            // The launcher starts the installed app, not the build it came from.
            Directory.Delete(publish, recursive: true);
            // With the source folder gone, a launcher pointing back to it would fail here; the
            // listing must also name the virtual camera.
            var list = Run(launcher, env, "--list-cameras");
            Assert.True(list.Code == 0 && list.Output.Contains("Virtual", StringComparison.OrdinalIgnoreCase), list.Describe());

            // A second install replaces the first.
            var again = Run(Script, env, "--from", PublishFolder(root));
            Assert.True(again.Code == 0, again.Describe());

            var uninstall = Run(Script, env, "--uninstall");
            Assert.True(uninstall.Code == 0, uninstall.Describe());
            // Path.Exists covers files and directories alike, which matters as the first of these
            // is the app's whole folder.
            foreach (var gone in new[] { Path.Combine(data, "Quorbel"), entry, icon, launcher })
                Assert.False(Path.Exists(gone), $"{gone} is still there after --uninstall");
            Assert.True(File.Exists(otherLauncher), "--uninstall removed a file that is not Quorbel's");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The empty root serves as both home and source folder. That .local is absent afterwards shows
    /// the refusal came before anything was created there; an unknown option must give exit code 2.
    /// </summary>
    [SkippableFact]
    public void AFolderThatIsNoPublishOfQuorbelIsRefusedAndNothingIsInstalled()
    {
        var root = Directory.CreateTempSubdirectory("quorbel-install-test.").FullName;
        try
        {
            var env = new Dictionary<string, string?> { ["HOME"] = root, ["XDG_DATA_HOME"] = null };
            var refused = Run(Script, env, "--from", root);
            Assert.NotEqual(0, refused.Code);
            Assert.Contains("not a linux-x64 publish folder", refused.Output);
            Assert.False(Path.Exists(Path.Combine(root, ".local")));
            Assert.Equal(2, Run(Script, env, "--bogus").Code);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string Script => Path.Combine(AppProcess.RepoRoot, "scripts", "install.sh");

    /// <summary>
    /// The Release build as a publish folder. The menu entry and the icon come with the app's build; where
    /// the build has none yet, minimal ones of the same names stand in so the script can be tested.
    /// </summary>
    private static string PublishFolder(string root)
    {
        // The random suffix gives each call its own folder under the same root, so the copy below,
        // which doesn't overwrite, meets no earlier files.
        var target = Path.Combine(root, "publish-" + Guid.NewGuid().ToString("N")[..8]);
        var source = AppProcess.OutputFolder("Release");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
            // The app's file must stay executable in the copy, since the installed one is started
            // through the launcher.
            File.SetUnixFileMode(to, File.GetUnixFileMode(file));
        }
        var entry = Path.Combine(target, "Quorbel.desktop");
        if (!File.Exists(entry))
            File.WriteAllText(entry, """
                [Desktop Entry]
                Type=Application
                Name=Quorbel
                Name[ja]=Quorbel
                Comment=A camera with a mirror effect
                Comment[ja]=ミラー効果のカメラ
                Exec=Quorbel
                Icon=quorbel
                Terminal=false
                Categories=AudioVideo;Video;Photography;

                """);
        var icon = Path.Combine(target, "quorbel.png");
        if (!File.Exists(icon))
        {
            using var picture = new Image<Rgba32>(256, 256, new Rgba32(40, 120, 200));
            picture.SaveAsPng(icon);
        }
        return target;
    }

    /// <summary>
    /// Output holds all of standard output followed by all of standard error, so the order between
    /// the two streams is lost. What is the command line, for failure messages.
    /// </summary>
    private sealed record Result(int Code, string Output, string What)
    {
        public string Describe() => $"{What} exited with {Code}:\n{Output}";
    }

    /// <summary>
    /// Starts the program without a shell, each argument passed as it stands, so paths with spaces
    /// need no quoting. The child inherits the test's environment except for the given entries. A
    /// nonzero exit code is returned, not thrown, because some callers expect one.
    /// </summary>
    private Result Run(string program, Dictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (key, value) in env)
        {
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; if one were left unread, its pipe could
        // fill and block the child until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the program and its children are killed. The second wait lets the
        // killed process finish, as its exit code can only be read then.
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var result = new Result(p.ExitCode, stdout.Result + stderr.Result, $"{program} {string.Join(' ', args)}");
        output.WriteLine(result.Describe());
        return result;
    }
}
