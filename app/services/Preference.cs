using Quorbel.Engine;

namespace Lumivex;

/// <summary>
/// The app's persisted state: whether the shutter sound plays and how many shots reached the confirm
/// screen. Every get and set is one call to the engine's key-value store; nothing is kept in memory,
/// so every reader sees the last value written. Main thread only.
/// </summary>
public static class Preference
{
    private const string SHUTTER_SOUND_KEY = "shutter_sound";
    private const string numberOfShotKey = "number_of_shot";

    private static IPreferencesStore Store =>
        (GameEngine.Current ?? throw new InvalidOperationException("No engine is running.")).Preferences;

    /// <summary>On unless switched off; only a stored 1 reads as on, so a damaged value silences the click.</summary>
    public static bool ShutterSound
    {
        get => Store.GetInt(SHUTTER_SOUND_KEY, 1) == 1;
        set => Store.SetInt(SHUTTER_SOUND_KEY, value ? 1 : 0);
    }

    /// <summary>Shots taken to the confirm screen over the life of the installation; never reset.</summary>
    public static int NumberOfShot
    {
        get => Store.GetInt(numberOfShotKey, 0);
        set => Store.SetInt(numberOfShotKey, value);
    }
}
