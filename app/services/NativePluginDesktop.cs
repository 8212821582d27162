using Quorbel.Engine;
using Quorbel.Services;

namespace Lumivex.Plugin;

/// <summary>
/// Desktop builds: the platform's synthesized shutter click; a desktop has no runtime permission of its
/// own (the camera devices answer for themselves), so the camera counts as permitted.
/// </summary>
public sealed class NativePluginDesktop : INativePlugin
{
    /// <summary>Like the phone's click, a failure costs the sound only and the shot goes on.</summary>
    public void PlayShutterSound()
    {
        try
        {
            var services = (GameEngine.Current ?? throw new InvalidOperationException("No engine is running.")).Services;
            PlatformServices.Require(services.ShutterSound, "shutter sound").Play();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public bool HasCameraPermission() => true;

    public void RequestCameraPermission()
    {
    }
}
