namespace Quorbel.Cameras;

/// <summary>The system's own answer to "may this app use the camera", where the system keeps one (macOS).</summary>
internal interface ICameraAuthorization
{
    /// <summary>The answer the system holds now, without asking the user.</summary>
    CameraAuthorizationStatus Status();

    /// <summary>
    /// Shows the system's prompt (the system shows it only while the answer is undecided) and completes
    /// with the user's answer; the completion may come on another thread.
    /// </summary>
    Task<bool> RequestAccessAsync();
}

/// <summary>The system's record of the camera permission, in the order the system numbers it.</summary>
public enum CameraAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
