namespace Lumivex;

/// <summary>The splash scene's model.</summary>
public sealed class SplashSceneModel
{
    public bool isRequestCameraPermission;
}
