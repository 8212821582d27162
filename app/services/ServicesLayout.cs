using Lumivex.Manager;
using Quorbel.Engine;

namespace Lumivex;

/// <summary>Scene data of the device and store services' components.</summary>
public static class ServicesLayout
{
    /// <summary>
    /// Creates the objects "AdManager", "CrashlyticsManager" and "ReviewManager" under
    /// <paramref name="parent"/>, or as scene roots when it is null. They need the platform's advertising,
    /// crash-reporting and review services when they start or are first used.
    /// </summary>
    public static (AdManager Ads, CrashlyticsManager Crashlytics, ReviewManager Review) Build(GameObject? parent)
    {
        var engine = parent?.Engine ?? GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
        using (engine.BeginConstruction())
        {
            var ads = new GameObject("AdManager", parent).AddComponent<AdManager>();
            var crashlytics = new GameObject("CrashlyticsManager", parent).AddComponent<CrashlyticsManager>();
            var review = new GameObject("ReviewManager", parent).AddComponent<ReviewManager>();
            return (ads, crashlytics, review);
        }
    }
}
