namespace Quorbel.Cameras;

/// <summary>The desktop operating systems the camera layer tells apart.</summary>
public enum HostOS
{
    Linux,
    MacOS,
    Windows,
    Other,
}

public static class HostOSInfo
{
    public static HostOS Current =>
        OperatingSystem.IsLinux() ? HostOS.Linux
        : OperatingSystem.IsMacOS() ? HostOS.MacOS
        : OperatingSystem.IsWindows() ? HostOS.Windows
        : HostOS.Other;
}

/// <summary>How the desktop camera layer is set up; the program fills it from its command line.</summary>
public sealed record CameraOptions
{
    public const int DefaultVirtualWidth = 720;
    public const int DefaultVirtualHeight = 1280;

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

    public int VirtualWidth { get; init; } = DefaultVirtualWidth;
    public int VirtualHeight { get; init; } = DefaultVirtualHeight;

    /// <summary>The OS whose camera support applies; injectable so tests can check each.</summary>
    public HostOS HostOS { get; init; } = HostOSInfo.Current;
}
