using Quorbel.Engine;

namespace Lumivex;

/// <summary>
/// The app's persisted settings, read from and written to the platform's preferences store on every
/// access (nothing is cached). Main thread only.
/// </summary>
public static class Preference
{
    private const string SHUTTER_SOUND_KEY = "shutter_sound";
    private const string numberOfShotKey = "number_of_shot";

    private static IPreferencesStore Store =>
        GameEngine.Current?.Preferences ?? throw new InvalidOperationException("No engine is running: the preferences store is not available.");

    /// <summary>On when absent; only a stored 1 reads as on, and a write stores 1 or 0.</summary>
    public static bool ShutterSound
    {
        get => Store.GetInt(SHUTTER_SOUND_KEY, 1) == 1;
        set => Store.SetInt(SHUTTER_SOUND_KEY, value ? 1 : 0);
    }

    /// <summary>Shots taken to the confirmation screen over the life of the installation; 0 when absent.</summary>
    public static int NumberOfShot
    {
        get => Store.GetInt(numberOfShotKey, 0);
        set => Store.SetInt(numberOfShotKey, value);
    }
}
