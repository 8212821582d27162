namespace Quorbel.Native;

/// <summary>The camera shutter click.</summary>
public interface IShutterSound
{
    /// <summary>Returns before the sound has finished; silent where there is no audio device.</summary>
    void Play();
}

/// <summary>The short tick of a countdown, once a second.</summary>
public interface ITickSound
{
    /// <summary>Returns before the sound has finished; silent where there is no audio device.</summary>
    void PlayTick();
}

/// <summary>A handle to an object of the Java runtime.</summary>
public sealed class JavaObject(string className, object? native = null)
{
    public string ClassName { get; } = className;
    public object? Native { get; } = native;
}

/// <summary>The bridge to the Java runtime, as an Android build reaches it.</summary>
public interface IJavaBridge
{
    JavaObject CreateObject(string className, params object[] args);
    int GetStaticInt(JavaObject obj, string fieldName);
    void Call(JavaObject obj, string methodName, params object[] args);
}

/// <summary>The runtime-permission service.</summary>
public interface IRuntimePermissions
{
    bool HasPermission(string permission);
    void RequestPermission(string permission);
}
