namespace Quorbel.Cameras;

/// <summary>
/// The camera options cannot be honoured (unknown camera, unreadable image, bad size). Thrown while the
/// camera system is built, before any window opens; the message is written for the user.
/// </summary>
public class CameraSetupException : Exception
{
    public CameraSetupException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The picked camera matches no device, or more than one.</summary>
public sealed class CameraSelectionException : CameraSetupException
{
    public CameraSelectionException(string message, IReadOnlyList<string> deviceLines) : base(message) =>
        DeviceLines = deviceLines;

    /// <summary>The devices that can be picked, as <see cref="DesktopCameraSystem.ListDevices(CameraOptions)"/> prints them.</summary>
    public IReadOnlyList<string> DeviceLines { get; }
}

/// <summary>The still image is missing, damaged, of another format or too large.</summary>
public sealed class CameraImageException : CameraSetupException
{
    public CameraImageException(string path, string reason, Exception? inner = null)
        : base($"Cannot use the camera image \"{path}\": {reason}.", inner)
    {
        ImagePath = path;
        Reason = reason;
    }

    public string ImagePath { get; }
    public string Reason { get; }
}

/// <summary>A camera could not start, or was lost before its first picture; ends the start's task.</summary>
public sealed class CameraDeviceException : Exception
{
    public CameraDeviceException(string deviceName, string reason, Exception? inner = null)
        : base($"Camera \"{deviceName}\" could not start: {reason}.", inner)
    {
        DeviceName = deviceName;
    }

    public string DeviceName { get; }

    /// <summary>Another program holds the device; the next camera may do instead.</summary>
    public bool IsBusy => InnerException is WebcamBusyException;
}
