namespace Lumivex.Plugin;

/// <summary>No native side: no sound, and the camera counts as permitted.</summary>
public sealed class NativePluginNull : INativePlugin
{
    public void PlayShutterSound()
    {
    }

    public bool HasCameraPermission() => true;

    public void RequestCameraPermission()
    {
    }
}
