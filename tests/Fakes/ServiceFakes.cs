using Quorbel.Ads;
using Quorbel.Diagnostics;
using Quorbel.Engine;
using Quorbel.Native;

namespace Quorbel.Tests.Services;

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

    public void RequestPermission(string permission) => Requested.Add(permission);
}

internal sealed class FakeShutterSound : IShutterSound
{
    public int Plays { get; private set; }
    public void Play() => Plays++;
}

/// <summary>An ads SDK whose initialisation completes when the test says, on the thread the test chooses.</summary>
internal sealed class FakeAdsSdk : IAdsSdk
{
    private Action<AdInitStatus>? onComplete;

    public List<FakeBanner> Banners { get; } = new();
    public List<FakeInterstitial> Interstitials { get; } = new();
    public int Requests;
    public int Initializations;

    public void Initialize(Action<AdInitStatus> callback)
    {
        Initializations++;
        onComplete = callback;
    }

    public void CompleteInitialization() => onComplete!(new AdInitStatus(true));

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new FakeBanner(adUnitId, size, position);
        lock (Banners) Banners.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitial(adUnitId);
        lock (Interstitials) Interstitials.Add(ad);
        return ad;
    }

    public AdRequest BuildRequest()
    {
        Interlocked.Increment(ref Requests);
        return new AdRequest();
    }
}

internal sealed class FakeBanner(string adUnitId, AdSize size, AdPosition position) : IBannerAd
{
    public string AdUnitId { get; } = adUnitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public int Loads;
    public int Shows;
    public int Hides;
    public bool Visible;
    public void Load(AdRequest request) => Interlocked.Increment(ref Loads);
    public void Show() { Interlocked.Increment(ref Shows); Visible = true; }
    public void Hide() { Interlocked.Increment(ref Hides); Visible = false; }
}

internal sealed class FakeInterstitial(string adUnitId) : IInterstitialAd
{
    public string AdUnitId { get; } = adUnitId;
    public bool Loaded { get; set; }
    public int Loads;
    public int Shows;
    public void Load(AdRequest request) => Interlocked.Increment(ref Loads);
    public bool IsLoaded() => Loaded;
    public void Show() => Shows++;
}

internal sealed class FakeCrashReporting : ICrashReporting
{
    public TaskCompletionSource<DependencyStatus> Check { get; } = new();
    public readonly ManualResetEventSlim InstanceFetched = new();
    public int? FetchThread;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;

    public object DefaultInstance
    {
        get
        {
            FetchThread = Environment.CurrentManagedThreadId;
            InstanceFetched.Set();
            return new object();
        }
    }
}

internal sealed class FakeReviewOperation<T> : IReviewOperation<T>
{
    public bool IsDone { get; set; }
    public ReviewErrorCode Error { get; set; }
    public T? Result { get; set; }
}

internal sealed class FakeReviewClient : IReviewClient
{
    public FakeReviewOperation<ReviewInfo> Request { get; } = new() { Result = new ReviewInfo() };
    public FakeReviewOperation<object> Launch { get; } = new();
    public List<ReviewInfo> Launched { get; } = new();

    public IReviewOperation<ReviewInfo> RequestReviewFlow() => Request;

    public IReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        Launched.Add(info);
        return Launch;
    }
}

internal sealed class FakeReviewApi : IReviewApi
{
    public List<FakeReviewClient> Clients { get; } = new();

    public IReviewClient CreateClient()
    {
        var client = new FakeReviewClient();
        Clients.Add(client);
        return client;
    }
}
