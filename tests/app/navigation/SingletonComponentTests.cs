/*
 * Checks how a component type keeps one shared instance. Reading Instance returns the stored one,
 * or searches the loaded objects and logs an error when it finds none. A component being added
 * makes the same search and is destroyed if a different instance turns up. The tests judge the
 * outcome by Instance, IsAlive and the error lines.
 */
using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Navigation;

internal sealed class SampleManager : SingletonComponent<SampleManager>
{
}

/// <summary>
/// Shares an object with a duplicate, to show that destroying the duplicate leaves its neighbours
/// in place.
/// </summary>
internal sealed class Bystander : Component
{
}

public class SingletonComponentTests
{
    /// <summary>
    /// The log lines carry the full type name, so this must follow any rename or move of
    /// SampleManager.
    /// </summary>
    private const string NAME = "Quorbel.Tests.Navigation.SampleManager";

    private static IEnumerable<(LogLevel, string)> Errors(TestHost host) => host.Log.Lines.Where(l => l.Level == LogLevel.Error);

    [Fact]
    public void EveryReadWhileNoneIsLoadedSearchesAgainAndWritesTheErrorLine()
    {
        using var host = new TestHost();
        Assert.Null(SampleManager.Instance);
        Assert.Null(SampleManager.Instance);
        Assert.Equal([(LogLevel.Error, $"Not Found {NAME}."), (LogLevel.Error, $"Not Found {NAME}.")], host.Log.Lines);

        var manager = new GameObject("managers").AddComponent<SampleManager>();
        host.Log.Clear();
        Assert.Same(manager, SampleManager.Instance);
        Assert.Same(manager, SampleManager.Instance);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void ADuplicateIsDestroyedAsAComponentOnlyWithTheLineNamingTheObjectThatStays()
    {
        using var host = new TestHost();
        SampleManager first, second;
        // The open scope holds back the checks; otherwise first would be stored before second
        // existed, and a search with two candidates would go untested.
        using (host.Engine.BeginConstruction())
        {
            // Both are loaded when the first check runs: the search finds the first in creation order.
            first = new GameObject("first").AddComponent<SampleManager>();
            var secondObject = new GameObject("second");
            second = secondObject.AddComponent<SampleManager>();
            secondObject.AddComponent<Bystander>();
        }
        Assert.Equal([(LogLevel.Error, $"Found {NAME}, name is first.")], host.Log.Lines);
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.True(second.GameObject.IsAlive);
        Assert.IsType<Bystander>(Assert.Single(second.GameObject.Components));

        // A later one meets the stored instance and goes too.
        var third = new GameObject("third").AddComponent<SampleManager>();
        Assert.False(third.IsAlive);
        Assert.Equal($"Found {NAME}, name is first.", host.Log.Messages[^1]);
        Assert.Same(first, SampleManager.Instance);
        // One line for second and one for third.
        Assert.Equal(2, Errors(host).Count());
    }

    [Fact]
    public void AfterTheStoredInstanceIsDestroyedTheNextReadSearchesAgain()
    {
        using var host = new TestHost();
        var first = new GameObject("first").AddComponent<SampleManager>();
        Assert.Same(first, SampleManager.Instance);
        Assert.Empty(host.Log.Lines);

        GameEngine.Destroy(first.GameObject);
        // The destroyed instance must not be handed out, so this read searches and finds nothing.
        Assert.Null(SampleManager.Instance);
        Assert.Equal([(LogLevel.Error, $"Not Found {NAME}.")], host.Log.Lines);

        var next = new GameObject("next").AddComponent<SampleManager>();
        Assert.True(next.IsAlive);
        Assert.Same(next, SampleManager.Instance);
        // Still the line from the failed read: adding next wrote none.
        Assert.Single(host.Log.Lines);
    }

    [Fact]
    public void OneOnAHiddenObjectWithNoOtherLoadedStaysAndIsFoundOnceShown()
    {
        using var host = new TestHost();
        var holder = new GameObject("hidden");
        holder.SetActive(false);
        var manager = holder.AddComponent<SampleManager>();

        Assert.True(manager.IsAlive);
        // The search passes over inactive objects, so the manager does not find even itself. That
        // logs the error but is no reason to destroy it.
        Assert.Equal([(LogLevel.Error, $"Not Found {NAME}.")], host.Log.Lines);
        holder.SetActive(true);
        Assert.Same(manager, SampleManager.Instance);
    }
}
