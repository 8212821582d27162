namespace Quorbel.Native;

/// <summary>Raised by every operation of a Java bridge where no Java runtime exists.</summary>
public sealed class JavaRuntimeUnavailableException(string message) : InvalidOperationException(message);
