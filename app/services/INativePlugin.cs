namespace Lumivex.Plugin;

/// <summary>The system services the engine does not wrap. Every operation returns before the sound has played or the user has answered.</summary>
public interface INativePlugin
{
    void PlayShutterSound();
    bool HasCameraPermission();
    void RequestCameraPermission();
}
