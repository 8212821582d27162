namespace Quorbel.Tests;

/// <summary>
/// The collection of test classes that use no process-wide state (no engine, log, static facade, app
/// setting, environment variable or window): it runs in parallel with the assembly's shared collection.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class Independent
{
    public const string NAME = "Independent of process-wide state";
}
