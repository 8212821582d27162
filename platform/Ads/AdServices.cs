namespace Quorbel.Ads;

public enum AdPosition { Top, Bottom }

public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50 units.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public sealed class AdRequest
{
}

public sealed record AdInitStatus(bool Success);

/// <summary>The mobile-advertising SDK as the app sees it.</summary>
public interface IAdsSdk
{
    /// <summary>The callback runs once, possibly on a thread of the SDK's own.</summary>
    void Initialize(Action<AdInitStatus> onComplete);
    IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    AdRequest BuildRequest();
}

public interface IBannerAd
{
    string AdUnitId { get; }
    void Load(AdRequest request);
    void Show();
    void Hide();
}

public interface IInterstitialAd
{
    string AdUnitId { get; }
    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
}
