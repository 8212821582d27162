/*
 * Drives an AdManager component, and the static Ad facade in front of it, against a fake ad SDK,
 * checking which identifiers are requested, when ads are shown and what is logged. AdScene
 * prepares the static settings, builds the host and the manager and takes one step, which leaves
 * initialization requested but unanswered. A test then calls CompleteInitialization, upon which
 * the banner and the interstitial are created, and works through Ad. One test completes on another
 * thread and uses PlainAccesses, which scans the manager's IL, to check how the ad fields are
 * published.
 */
using Lumivex;
using Lumivex.Manager;
using Quorbel.Ads;
using Quorbel.Engine;
using Quorbel.Services;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Services;

public class AdManagerTests
{
    /// <summary>
    /// Both platforms get this one set, so a release build must yield the same unit ids on either,
    /// and they differ from the ids expected of debug builds.
    /// </summary>
    private static readonly AdIdentifiers publisher = new(
        "ca-app-pub-1234567890123456~1111111111",
        "ca-app-pub-1234567890123456/2222222222",
        "ca-app-pub-1234567890123456/3333333333");

    private sealed class AdScene : IDisposable
    {
        /// <summary>
        /// The order matters: Configuration keeps its first choice of platform, so it is cleared
        /// before anything reads it, and the settings are in place before the manager starts. Sdk
        /// can be passed to the host because property initializers run before the constructor's
        /// body.
        /// </summary>
        public AdScene(bool debug = true, RuntimePlatform platform = RuntimePlatform.Android)
        {
            Configuration.Reset();
            AppSettings.AndroidAds = publisher;
            AppSettings.IPhoneAds = publisher;
            Host = new TestHost(environment: new RuntimeEnvironment(isDebugBuild: debug, platform: platform), services: new PlatformServices { Ads = Sdk });
            Manager = new GameObject("AdManager").AddComponent<AdManager>();
            Host.Step();
        }

        public FakeAdsSdk Sdk { get; } = new();
        public TestHost Host { get; }
        public AdManager Manager { get; }
        /// <summary>
        /// Each read also asserts that exactly one banner exists, so it fails before initialization
        /// completes and after a second banner is created.
        /// </summary>
        public FakeBanner Banner => Assert.Single(Sdk.Banners);
        public FakeInterstitial Interstitial => Assert.Single(Sdk.Interstitials);

        /// <summary>
        /// Configuration and AppSettings are static and outlive the host, so they are put back for
        /// whichever test runs next.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Configuration.Reset();
            AppSettings.Reset();
        }
    }

    [Theory]
    [InlineData(true, RuntimePlatform.Android, "ca-app-pub-3940256099942544/6300978111", "ca-app-pub-3940256099942544/1033173712")]
    [InlineData(true, RuntimePlatform.IPhonePlayer, "ca-app-pub-3940256099942544/2934735716", "ca-app-pub-3940256099942544/4411468910")]
    [InlineData(true, RuntimePlatform.Other, "unexpected_platform", "unexpected_platform")]
    [InlineData(false, RuntimePlatform.Android, "ca-app-pub-1234567890123456/2222222222", "ca-app-pub-1234567890123456/3333333333")]
    [InlineData(false, RuntimePlatform.IPhonePlayer, "ca-app-pub-1234567890123456/2222222222", "ca-app-pub-1234567890123456/3333333333")]
    [InlineData(false, RuntimePlatform.Other, "unexpected_platform", "unexpected_platform")]
    public void RequestsTheBuildKindsIdentifiersOnceTheSdkIsReady(bool debug, RuntimePlatform platform, string banner, string interstitial)
    {
        using var scene = new AdScene(debug, platform);
        Assert.Equal(1, scene.Sdk.Initializations);
        // Initialization has been asked for but not answered, and no ad may be created until it
        // is.
        Assert.Empty(scene.Sdk.Banners);

        scene.Sdk.CompleteInitialization();

        Assert.Equal(banner, scene.Banner.AdUnitId);
        Assert.Equal(AdSize.Banner, scene.Banner.Size);
        Assert.Equal(AdPosition.Bottom, scene.Banner.Position);
        Assert.Equal(1, scene.Banner.Loads);
        Assert.Equal(1, scene.Banner.Shows);
        Assert.Equal(interstitial, scene.Interstitial.AdUnitId);
        Assert.Equal(1, scene.Interstitial.Loads);
        // The interstitial is loaded ahead of time but waits for an explicit ShowInterstitial,
        // whereas the banner shows at once.
        Assert.Equal(0, scene.Interstitial.Shows);
        // One request for the banner's load and one for the interstitial's.
        Assert.Equal(2, scene.Sdk.Requests);
    }

    [Fact]
    public void BeforeTheSdkIsReadyEveryCallOnlyWarns()
    {
        using var scene = new AdScene();
        Ad.HideBanner();
        Ad.ShowBanner();
        Ad.ShowInterstitial();
        // The lines follow the three calls in order: hide and show give the same banner warning,
        // and the interstitial has its own.
        Assert.Equal(
            [(LogLevel.Warning, "Banner is null"), (LogLevel.Warning, "Banner is null"), (LogLevel.Warning, "interstitial not Loaded")],
            scene.Host.Log.Lines);
        Assert.Empty(scene.Sdk.Banners);
    }

    [Fact]
    public void HidingAndShowingReusesTheOneBannerWithoutNewRequests()
    {
        using var scene = new AdScene();
        scene.Sdk.CompleteInitialization();
        Ad.HideBanner();
        Assert.False(scene.Banner.Visible);
        Ad.ShowBanner();
        Assert.True(scene.Banner.Visible);
        // Two shows are the one at creation plus the one after hiding; the single load proves that
        // the banner was kept, not rebuilt.
        Assert.Equal((2, 1, 1), (scene.Banner.Shows, scene.Banner.Hides, scene.Banner.Loads));
        Assert.Equal(2, scene.Sdk.Requests);
        Assert.Empty(scene.Host.Log.Lines);
    }

    [Fact]
    public void InterstitialShowsOnlyWhileTheSdkReportsItLoaded()
    {
        using var scene = new AdScene();
        scene.Sdk.CompleteInitialization();
        Ad.ShowInterstitial();
        // The test sets the fake's flag by hand, so the three calls meet not loaded, loaded and
        // not loaded again, and only the middle one may show.
        scene.Interstitial.Loaded = true;
        Ad.ShowInterstitial();
        scene.Interstitial.Loaded = false; // shown once, not loaded again
        Ad.ShowInterstitial();

        Assert.Equal(1, scene.Interstitial.Shows);
        Assert.Equal(
            [(LogLevel.Warning, "interstitial not Loaded"), (LogLevel.Info, "interstitial Loaded"), (LogLevel.Warning, "interstitial not Loaded")],
            scene.Host.Log.Lines);
        // Still the load made at initialization: neither showing nor a refused show asks for
        // another.
        Assert.Equal(1, scene.Interstitial.Loads);
    }

    [Fact]
    public void AdsCreatedOnTheSdksThreadReachTheMainThread()
    {
        using var scene = new AdScene();
        var worker = new Thread(scene.Sdk.CompleteInitialization);
        worker.Start();
        // The main thread keeps using the ads meanwhile: it sees no banner or the created one, and never fails.
        while (worker.IsAlive) Ad.ShowBanner();
        // Once the worker has ended, the banner must be visible to this thread, so the hide below
        // has to reach it rather than warn.
        worker.Join();

        Ad.HideBanner();
        Assert.Equal(1, scene.Banner.Hides);
        // How many warnings appear depends on timing, and none at all is accepted; any other line
        // fails.
        Assert.All(scene.Host.Log.Lines, l => Assert.Equal((LogLevel.Warning, "Banner is null"), l));
        Assert.Single(scene.Sdk.Interstitials);
        // The interleaving above cannot show a missing barrier on a machine that keeps stores in order;
        // the publication itself can be checked: the two ad fields are never read or written plainly,
        // only by address (the Volatile.Read and Volatile.Write calls).
        Assert.Empty(PlainAccesses(typeof(AdManager), "bannerView", "interstitial"));
    }

    /// <summary>Methods of <paramref name="type"/> that load or store one of the fields with a plain ldfld or stfld.</summary>
    private static List<string> PlainAccesses(Type type, params string[] fields)
    {
        // Maps an instruction's numeric value to its description. Value is a signed short, so the
        // cast to ushort turns two-byte codes into keys such as 0xFE01, the form built in the loop
        // below.
        var opcodes = typeof(System.Reflection.Emit.OpCodes).GetFields()
            .Select(f => (System.Reflection.Emit.OpCode)f.GetValue(null)!)
            .ToDictionary(o => (ushort)o.Value);
        var found = new List<string>();
        const System.Reflection.BindingFlags ALL = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        // Nested types are searched too, because the body of a lambda can end up in one, where a
        // plain access would otherwise go unnoticed.
        var methods = type.GetMethods(ALL).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(ALL))
            .Concat(type.GetNestedTypes(ALL).SelectMany(n => n.GetMethods(ALL)));
        foreach (var method in methods)
        {
            var il = method.GetMethodBody()?.GetILAsByteArray();
            // Abstract and external methods have no IL body to scan.
            if (il is null) continue;
            for (var i = 0; i < il.Length;)
            {
                // 0xFE marks a two-byte instruction: the bytes FE 01 become 0xFE01 (ceq), while a
                // single byte such as 0x7B (ldfld) is used as it is.
                ushort value = il[i] == 0xFE ? (ushort)(0xFE00 | il[i + 1]) : il[i];
                var opcode = opcodes[value];
                i += opcode.Size;
                // At this point i stands on the operand, which for a field instruction is a
                // four-byte metadata token. Taking the field's address is ldflda, which is not
                // matched, so Volatile calls pass.
                if ((opcode == System.Reflection.Emit.OpCodes.Ldfld || opcode == System.Reflection.Emit.OpCodes.Stfld)
                    && method.Module.ResolveField(BitConverter.ToInt32(il, i)) is { } field
                    && field.DeclaringType == type && fields.Contains(field.Name))
                    found.Add($"{method.Name}: {opcode.Name} {field.Name}");
                // The operand's length must be exact, or the next operand byte would be read as an
                // instruction. A switch holds a count and that many four-byte offsets, so three
                // targets take 4 + 4 * 3 = 16 bytes; tokens, long branches, 32-bit integers and
                // floats fall under the default of 4.
                i += opcode.OperandType switch
                {
                    System.Reflection.Emit.OperandType.InlineNone => 0,
                    System.Reflection.Emit.OperandType.ShortInlineBrTarget or System.Reflection.Emit.OperandType.ShortInlineI
                        or System.Reflection.Emit.OperandType.ShortInlineVar => 1,
                    System.Reflection.Emit.OperandType.InlineVar => 2,
                    System.Reflection.Emit.OperandType.InlineI8 or System.Reflection.Emit.OperandType.InlineR => 8,
                    System.Reflection.Emit.OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                    _ => 4,
                };
            }
        }
        return found;
    }

    [Fact]
    public void FacadeWithoutAManagerOnlyLogsTheLookup()
    {
        // No AdManager object is created here, so each facade call ends at the failed lookup with
        // one line and no exception.
        using var host = new TestHost();
        Ad.ShowBanner();
        Ad.ShowInterstitial();
        Assert.Equal(["Not Found Lumivex.Manager.AdManager.", "Not Found Lumivex.Manager.AdManager."], host.Log.Messages);
    }
}
