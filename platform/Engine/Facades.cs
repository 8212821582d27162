namespace Quorbel.Engine;

/// <summary>Run-wide settings of the running engine, for app code. Opening an address needs the browser, so Quorbel.Services adds it.</summary>
public static class Application
{
    private static GameEngine Engine => GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");

    public static int TargetFrameRate
    {
        get => Engine.TargetFrameRate;
        set => Engine.TargetFrameRate = value;
    }

    public static bool IsDebugBuild => Engine.Environment.IsDebugBuild;
    public static RuntimePlatform Platform => Engine.Environment.Platform;
    public static SystemLanguage SystemLanguage => Engine.Environment.SystemLanguage;

    public static SceneLoadOperation LoadSceneAsync(string name) => Engine.Scenes.LoadSceneAsync(name);

    public static void Quit() => Engine.Quit();
}

/// <summary>The screen's size in pixels.</summary>
public static class Screen
{
    public static int Width => GameEngine.Current?.Backend.ScreenWidth ?? 0;
    public static int Height => GameEngine.Current?.Backend.ScreenHeight ?? 0;
}

/// <summary>Resource management for app code.</summary>
public static class Resources
{
    /// <summary>Frees the GPU copies of textures nothing refers to any more; completes on a later frame.</summary>
    public static Task UnloadUnusedAssetsAsync() =>
        (GameEngine.Current ?? throw new InvalidOperationException("No engine is running.")).Resources.UnloadUnusedAsync();
}

/// <summary>Delays on the engine clock.</summary>
public static class EngineTask
{
    /// <summary>0 ms is complete when created; more resumes on the main thread at a later frame.</summary>
    public static Task Delay(int milliseconds)
    {
        if (milliseconds <= 0) return Task.CompletedTask;
        var time = GameEngine.Current?.Time ?? TimeProvider.System;
        return Task.Delay(TimeSpan.FromMilliseconds(milliseconds), time);
    }
}
