using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Quorbel.Tests.EndToEnd.LongestFirstOrderer", "Quorbel.EndToEnd.Tests")]

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// A test class that takes tens of seconds: its collection starts before the short ones, so the run does
/// not end waiting for one long class that began last.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunningAttribute : Attribute;

/// <summary>The collections of <see cref="LongRunningAttribute"/> classes first, then the rest; by name within each.</summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    // xunit names the collection it makes for each class after the class
    private const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => IsLong(c) ? 0 : 1).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static bool IsLong(ITestCollection collection)
    {
        if (!collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal)) return false;
        var type = typeof(LongestFirstOrderer).Assembly.GetType(collection.DisplayName[ClassCollectionPrefix.Length..]);
        return type?.IsDefined(typeof(LongRunningAttribute), inherit: false) == true;
    }
}
