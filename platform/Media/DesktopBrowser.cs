using Quorbel.Desktop;
using Quorbel.Engine;

namespace Quorbel.Media;

/// <summary>
/// Opens web addresses with the system's opener (xdg-open, open, the Windows shell) without waiting. Only
/// absolute https: and http: addresses are passed on, so an address can never name a local file, run
/// script or be read by the opener as an option. The opener is found through PATH only (<see cref="IProgramLocator"/>),
/// never in the current or the app's folder.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    private readonly DesktopSystem system;
    private readonly IProcessStarter starter;
    private readonly IProgramLocator programs;

    public DesktopBrowser(DesktopSystem? system = null, IProcessStarter? starter = null, IProgramLocator? programs = null)
    {
        this.system = system ?? DesktopSystem.Current;
        this.starter = starter ?? new ProcessStarter();
        this.programs = programs ?? new PathProgramLocator(this.system);
    }

    public void Open(string url)
    {
        if (Check(url) is not { } address)
        {
            Log.Error("Refused to open \"{0}\" in the browser: only absolute https: and http: addresses are opened.", url);
            return;
        }
        var opener = OpenerName(system);
        if (programs.Find(opener) is not { } program)
        {
            Log.Error("Could not open {0} in the browser: {1} was not found on PATH.", address, opener);
            return;
        }
        var launch = system == DesktopSystem.Windows ? ProcessLaunch.WindowsExplorer(program, address) : new ProcessLaunch(program, [address]);
        try
        {
            starter.Start(launch);
        }
        catch (Exception e)
        {
            Log.Error("Could not open {0} in the browser: {1}", address, e.Message);
        }
    }

    public Task<bool> OpenAsync(string url)
    {
        if (Check(url) is not { } address)
        {
            Log.Error("Refused to open \"{0}\" in the browser: only absolute https: and http: addresses are opened.", url);
            return Task.FromResult(false);
        }
        var opener = OpenerName(system);
        if (programs.Find(opener) is not { } program)
        {
            Log.Error("Could not open {0} in the browser: {1} was not found on PATH.", address, opener);
            return Task.FromResult(false);
        }
        return starter.RunAsync(system == DesktopSystem.Windows ? ProcessLaunch.WindowsExplorer(program, address) : new ProcessLaunch(program, [address]));
    }

    /// <summary>The address as it is handed on (normalised by <see cref="Uri"/>), or null when it is refused.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-')) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    private static string OpenerName(DesktopSystem system) => system switch
    {
        DesktopSystem.Windows => "explorer.exe",
        DesktopSystem.MacOS => "open",
        _ => "xdg-open",
    };
}
