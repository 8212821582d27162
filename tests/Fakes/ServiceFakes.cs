/*
 * Stands in for the Java bridge and the runtime permissions, keeping what was asked of each.
 * FailAt picks the bridge step that throws: "create", "field" or "call"; null lets them succeed. A
 * failing step throws before it records anything, so the lists hold only completed calls.
 */
using Quorbel.Native;

namespace Quorbel.Tests.Fakes;

internal sealed class FakeJavaBridge : IJavaBridge
{
    public const int SHUTTER_CLICK = 7;
    public string? FailAt { get; init; }
    public List<JavaObject> Created { get; } = new();
    public List<(JavaObject Target, string Method, object[] Args)> Calls { get; } = new();

    public JavaObject CreateObject(string className, params object[] args)
    {
        if (FailAt == "create") throw new InvalidOperationException($"java.lang.ClassNotFoundException: {className}");
        var obj = new JavaObject(className, new object());
        Created.Add(obj);
        return obj;
    }

    public int GetStaticInt(JavaObject obj, string fieldName)
    {
        if (FailAt == "field") throw new InvalidOperationException($"java.lang.NoSuchFieldError: {fieldName}");
        // Other field names give -1, so a test can tell a wrong lookup from the expected 7.
        return fieldName == "SHUTTER_CLICK" ? SHUTTER_CLICK : -1;
    }

    public void Call(JavaObject obj, string methodName, params object[] args)
    {
        if (FailAt == "call") throw new InvalidOperationException($"java.lang.NoSuchMethodError: {methodName}");
        Calls.Add((obj, methodName, args));
    }
}

internal sealed class FakePermissions(bool granted) : IRuntimePermissions
{
    public List<string> Asked { get; } = new();
    public List<string> Requested { get; } = new();

    public bool HasPermission(string permission)
    {
        Asked.Add(permission);
        return granted;
    }

    /// <summary>
    /// Only notes the request: HasPermission keeps giving the answer fixed at construction.
    /// </summary>
    public void RequestPermission(string permission) => Requested.Add(permission);
}
