using Quorbel.Engine;

namespace Lumivex;

/// <summary>
/// The app's persisted settings, read from and written to the platform's preferences store on every
/// access (nothing is cached). Main thread only.
/// </summary>
public static class Preference
{
    private const string SHUTTER_SOUND_KEY = "shutter_sound";
    private const string NUMBER_OF_SHOT_KEY = "number_of_shot";
    private const string SELF_TIMER_KEY = "self_timer";
    private const string VIDEO_MODE_KEY = "video_mode";
    private const string MIRROR_FOLD_KEY = "mirror_fold";
    private const string KALEIDOSCOPE_KEY = "kaleidoscope";

    /// <summary>The self-timer's settings in seconds, in the order its button steps through them.</summary>
    public static readonly IReadOnlyList<int> SELF_TIMER_STEPS = [0, 3, 10];

    private static IPreferencesStore Store =>
        GameEngine.Current?.Preferences ?? throw new InvalidOperationException("No engine is running: the preferences store is not available.");

    /// <summary>On when absent; only a stored 1 reads as on, and a write stores 1 or 0.</summary>
    public static bool ShutterSound
    {
        get => Store.GetInt(SHUTTER_SOUND_KEY, 1) == 1;
        set => Store.SetInt(SHUTTER_SOUND_KEY, value ? 1 : 0);
    }

    /// <summary>The self-timer in seconds: 0 (off, the default), 3 or 10; any other stored value reads as off.</summary>
    public static int SelfTimer
    {
        get
        {
            var seconds = Store.GetInt(SELF_TIMER_KEY, 0);
            return SELF_TIMER_STEPS.Contains(seconds) ? seconds : 0;
        }
        set => Store.SetInt(SELF_TIMER_KEY, SELF_TIMER_STEPS.Contains(value) ? value : 0);
    }

    /// <summary>The camera screen records videos instead of taking photos; off (photo mode) when absent, only a stored 1 reads as on.</summary>
    public static bool VideoMode
    {
        get => Store.GetInt(VIDEO_MODE_KEY, 0) == 1;
        set => Store.SetInt(VIDEO_MODE_KEY, value ? 1 : 0);
    }

    /// <summary>
    /// Where the mirror folds: the kept side's share of the picture in ten-thousandths, 1000 to 9000 (10 % to
    /// 90 %); the middle (5000) when absent. A value outside, stored or set, is brought to the nearer end.
    /// </summary>
    public static int MirrorFold
    {
        get => Quorbel.Graphics.MirrorFold.ToStored(Quorbel.Graphics.MirrorFold.FromStored(
            Store.GetInt(MIRROR_FOLD_KEY, Quorbel.Graphics.MirrorFold.ToStored(Quorbel.Graphics.MirrorFold.MIDDLE))));
        set => Store.SetInt(MIRROR_FOLD_KEY, Quorbel.Graphics.MirrorFold.ToStored(Quorbel.Graphics.MirrorFold.FromStored(value)));
    }

    /// <summary>The four-way mirror; off when absent, only a stored 1 reads as on.</summary>
    public static bool Kaleidoscope
    {
        get => Store.GetInt(KALEIDOSCOPE_KEY, 0) == 1;
        set => Store.SetInt(KALEIDOSCOPE_KEY, value ? 1 : 0);
    }

    /// <summary>
    /// Shots taken to the confirmation screen over the life of the installation; 0 when absent. Never below 0:
    /// a negative value, stored or set, reads and writes as 0.
    /// </summary>
    public static int NumberOfShot
    {
        get => Math.Max(0, Store.GetInt(NUMBER_OF_SHOT_KEY, 0));
        set => Store.SetInt(NUMBER_OF_SHOT_KEY, Math.Max(0, value));
    }

    /// <summary>Counts one more shot, stopping at <see cref="int.MaxValue"/> instead of wrapping round; returns the new count.</summary>
    public static int CountShot()
    {
        var count = NumberOfShot;
        if (count < int.MaxValue) NumberOfShot = ++count;
        return count;
    }
}
