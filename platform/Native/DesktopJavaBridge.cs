namespace Quorbel.Native;

/// <summary>
/// The Java bridge on a desktop: there is no Java runtime behind it, so every operation fails with a
/// <see cref="JavaRuntimeUnavailableException"/>, as the Android bridge does when its runtime is missing.
/// Code written for Android can run against it and show that it copes.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    public JavaObject CreateObject(string className, params object[] args) =>
        throw Unavailable($"create an object of {className}");

    public int GetStaticInt(JavaObject obj, string fieldName) =>
        throw Unavailable($"read the static field {fieldName} of {obj?.ClassName ?? "(null)"}");

    public void Call(JavaObject obj, string methodName, params object[] args) =>
        throw Unavailable($"call {methodName} on {obj?.ClassName ?? "(null)"}");

    private static JavaRuntimeUnavailableException Unavailable(string what) =>
        new($"No Java runtime is available on this machine: cannot {what}.");
}
