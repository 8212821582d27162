using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Quorbel.Tests.EndToEnd.LongestFirstOrderer", "Quorbel.EndToEnd.Tests")]

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// A test class that takes tens of seconds, about <paramref name="seconds"/> on a busy machine: the longest
/// collections start first, so the run does not end waiting for one long class that began last. The
/// figure only orders the start; nothing checks it.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunningAttribute(int seconds) : Attribute
{
    public int Seconds { get; } = seconds;
}

/// <summary>The collections of <see cref="LongRunningAttribute"/> classes first, longest first, then the rest by name.</summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    // xunit names the collection it makes for each class after the class
    private const string CLASS_COLLECTION_PREFIX = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Seconds).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Seconds(ITestCollection collection)
    {
        if (!collection.DisplayName.StartsWith(CLASS_COLLECTION_PREFIX, StringComparison.Ordinal)) return 0;
        var type = typeof(LongestFirstOrderer).Assembly.GetType(collection.DisplayName[CLASS_COLLECTION_PREFIX.Length..]);
        return type?.GetCustomAttributes(typeof(LongRunningAttribute), inherit: false).OfType<LongRunningAttribute>().FirstOrDefault()?.Seconds ?? 0;
    }
}
