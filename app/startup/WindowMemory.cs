using Quorbel.Engine;
using Quorbel.Graphics.Raylib;

namespace Lumivex;

/// <summary>The window's place, size and full-screen state kept in the integer preferences from one run to the next.</summary>
internal static class WindowMemory
{
    public const string X_KEY = "window_x";
    public const string Y_KEY = "window_y";
    public const string WIDTH_KEY = "window_width";
    public const string HEIGHT_KEY = "window_height";
    public const string FULLSCREEN_KEY = "window_fullscreen";

    /// <summary>The last run's placement, or null when none was kept (or its size is no size).</summary>
    public static WindowPlacement? Recall(IPreferencesStore store)
    {
        if (!store.HasKey(WIDTH_KEY) || !store.HasKey(HEIGHT_KEY)) return null;
        var width = store.GetInt(WIDTH_KEY, 0);
        var height = store.GetInt(HEIGHT_KEY, 0);
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) return null;
        return new WindowPlacement(store.GetInt(X_KEY, 0), store.GetInt(Y_KEY, 0), width, height, store.GetInt(FULLSCREEN_KEY, 0) != 0);
    }

    /// <summary>Keeps the placement; only what changed is written (each write rewrites the preferences file).</summary>
    public static void Remember(IPreferencesStore store, WindowPlacement placement)
    {
        Set(store, X_KEY, placement.X);
        Set(store, Y_KEY, placement.Y);
        Set(store, WIDTH_KEY, placement.Width);
        Set(store, HEIGHT_KEY, placement.Height);
        Set(store, FULLSCREEN_KEY, placement.Fullscreen ? 1 : 0);
    }

    private static void Set(IPreferencesStore store, string key, int value)
    {
        if (!store.HasKey(key) || store.GetInt(key, 0) != value) store.SetInt(key, value);
    }
}
