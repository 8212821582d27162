/*
 * Builds a running main scene in memory so that dialog tests can open dialogs, tap their controls
 * and read the result. The constructor resets the static settings, creates the host, lays out
 * canvas, localization and dialogs in that order, and then takes one step so the components start.
 * Tests reach a dialog through the properties and its controls by object path, and must dispose
 * the scene afterwards. A counting store can be passed in to see which preference writes get
 * through.
 */
using Lumivex;
using Lumivex.Localization;
using Lumivex.Manager;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Services;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.Dialogs;

/// <summary>The dialogs as the main scene holds them: a canvas, the localization manager, the dialog manager and its four dialogs, started.</summary>
internal sealed class DialogScene : IDisposable
{
    public DialogScene(IPreferencesStore? preferences = null, Action<DialogManager>? beforeStart = null, SystemLanguage language = SystemLanguage.English)
    {
        AppSettings.Reset();
        Host = new TestHost(
            environment: new RuntimeEnvironment(isDebugBuild: true, languageOverride: language),
            preferences: preferences,
            services: new PlatformServices { Browser = Browser });
        Canvas = new GameObject("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.Transform.Stretch();
        LocalizationLayout.Build(null);
        Manager = DialogManagerLayout.Build(Canvas);
        // Runs between layout and the first step, so a test can change the manager while its
        // components exist but have not started.
        beforeStart?.Invoke(Manager);
        Host.Step();
    }

    public TestHost Host { get; }
    /// <summary>
    /// The initializer runs before the constructor body, so the host is given this same instance
    /// and its opened pages can be read here.
    /// </summary>
    public FakeBrowser Browser { get; } = new();
    public GameObject Canvas { get; }
    public DialogManager Manager { get; }
    public LoadingDialog Loading => Manager.LoadingDialog!;
    public QuestionDialog Question => Manager.QuestionDialog!;
    public ConfirmDialog Confirm => Manager.ConfirmDialog!;
    public SettingDialog Setting => Manager.SettingDialog!;

    public static bool Shown(Component dialog) => dialog.GameObject.ActiveSelf;

    /// <summary>A control of a dialog found by its object path, as the layout names it.</summary>
    public static T Control<T>(Component dialog, string path) where T : class =>
        dialog.GameObject.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at {dialog.GameObject.Name}/{path}.");

    public void Dispose()
    {
        Host.Dispose();
        // The settings are static and outlive the scene; without this an address set by one test
        // would reach the next.
        AppSettings.Reset();
    }
}

/// <summary>Counts the writes that reach the store.</summary>
internal sealed class CountingPreferencesStore : IPreferencesStore
{
    private readonly MemoryPreferencesStore inner = new();
    public List<(string Key, int Value)> Writes { get; } = new();
    public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value)
    {
        // Noted before storing and without comparing values, so writing an unchanged value counts
        // too.
        Writes.Add((key, value));
        inner.SetInt(key, value);
    }
    public bool HasKey(string key) => inner.HasKey(key);
}
