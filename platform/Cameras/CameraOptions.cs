using Quorbel.Desktop;

namespace Quorbel.Cameras;

/// <summary>How the desktop camera layer is set up; the program fills it from its command line.</summary>
public sealed record CameraOptions
{
    /// <summary>The virtual camera's picture by default: 16:9, the shape of nearly every webcam.</summary>
    public const int DEFAULT_VIRTUAL_WIDTH = 1280;
    public const int DEFAULT_VIRTUAL_HEIGHT = 720;

    /// <summary>Refuse the camera permission whatever the machine has, to exercise the refusal path.</summary>
    public bool DenyPermission { get; init; }

    /// <summary>A PNG or JPEG shown by a still-image camera, listed first.</summary>
    public string? ImagePath { get; init; }

    /// <summary>
    /// The camera to make current: its index in the natural order (see
    /// <see cref="DesktopCameraSystem.ListDevices(CameraOptions)"/>) or its name, matched without regard to
    /// case, exactly or else as the only name containing it.
    /// </summary>
    public string? Pick { get; init; }

    public int VirtualWidth { get; init; } = DEFAULT_VIRTUAL_WIDTH;
    public int VirtualHeight { get; init; } = DEFAULT_VIRTUAL_HEIGHT;

    /// <summary>
    /// The system whose webcam support applies: FlashCap on Linux (V4L2) and Windows (DirectShow); none yet
    /// on macOS. Injectable so tests can check each.
    /// </summary>
    public DesktopSystem System { get; init; } = DesktopSystem.Current;
}
