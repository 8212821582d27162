namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// Warning and error lines of our log that a healthy run writes on this machine, each with its reason;
/// a test fails on any other.
/// </summary>
internal static class ExpectedLog
{
    public static readonly IReadOnlyDictionary<string, string> Always = new Dictionary<string, string>
    {
        // The camera screen shows its bar, and asks for the banner, before the advertising stand-in has
        // finished initialising (and never has a banner with --ads off): the app's documented warning.
        ["Banner is null"] = "banner asked for before the ads are ready",
        // Xvfb machines have no sound card; the shutter sound is then silent by design.
        ["raylib: AUDIO: Failed to initialize playback device"] = "no sound card",
    };

    /// <summary>
    /// The app's documented warning when it asks for an interstitial that is not loaded: a shot within a
    /// second of the start (the stand-in initialises in 0.3 s and loads in 0.5 s more), and every shot
    /// after the first interstitial of a run (the app requests one interstitial a run).
    /// </summary>
    public const string INTERSTITIAL_NOT_LOADED = "interstitial not Loaded";

    public static bool IsExpected(LogLine line, params string[] more) =>
        Always.ContainsKey(line.Message) || more.Any(m => line.Message.Contains(m, StringComparison.Ordinal));

    /// <summary>Fails with the unexpected lines listed.</summary>
    public static void AssertOnlyExpected(AppProcess app, params string[] more)
    {
        var unexpected = app.Problems.Where(l => !IsExpected(l, more)).ToArray();
        if (unexpected.Length == 0) return;
        var crashes = Path.Combine(app.Home.State, "crashes");
        var reports = Directory.Exists(crashes) ? Directory.GetFiles(crashes).Select(f => $"--- {Path.GetFileName(f)}\n{File.ReadAllText(f)}") : [];
        Assert.Fail("Unexpected warning or error lines:\n" + string.Join("\n", unexpected.Select(l => $"{l.Time} {l.Level} {l.Message}\n{l.Detail}")) +
            "\nCrash reports:\n" + string.Join("\n", reports) + "\nLast inputs and lines:\n" + app.LogTail(60));
    }
}
