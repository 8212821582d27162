namespace Quorbel.Native;

/// <summary>
/// Runtime permissions on a desktop: there is no prompt. Granted are the permissions it was built with
/// (by default the camera permission, which a desktop does not ask for); every request is recorded, and
/// with <c>grantOnRequest</c> a request grants at once, as a user tapping "Allow" would.
/// </summary>
public sealed class DesktopRuntimePermissions : IRuntimePermissions
{
    public const string CAMERA = "android.permission.CAMERA";

    private readonly object gate = new();
    private readonly HashSet<string> granted;
    private readonly List<string> requests = new();
    private readonly bool grantOnRequest;

    public DesktopRuntimePermissions(IEnumerable<string>? granted = null, bool grantOnRequest = false)
    {
        this.granted = new HashSet<string>(granted ?? [CAMERA], StringComparer.Ordinal);
        this.grantOnRequest = grantOnRequest;
    }

    /// <summary>Every permission asked for, in order, repeats included.</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (gate) return requests.ToArray(); }
    }

    public bool HasPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (gate) return granted.Contains(permission);
    }

    public void RequestPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (gate)
        {
            requests.Add(permission);
            if (grantOnRequest) granted.Add(permission);
        }
    }
}
