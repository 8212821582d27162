using Quorbel.Engine;
using Quorbel.Graphics;

namespace Lumivex;

/// <summary>The app's scenes by name, and the resources they share for the whole run.</summary>
public static class AppScenes
{
    /// <summary>The scene the program loads first.</summary>
    public const string SPLASH_SCENE = SplashSceneLayout.NAME;
    public const string MAIN_SCENE = MainSceneLayout.NAME;

    private const string DIRECTION_PROPERTY = Shaders.MIRROR_DIRECTION;

    /// <summary>
    /// Registers the splash scene and "MainScene" with the engine. The mirror material is made here, once
    /// per run, with the direction 0 (<see cref="ShootingMode.Left"/>), so that the direction chosen by the
    /// user survives every visit to the confirm screen.
    /// </summary>
    /// <param name="langText">The text table; by default the one shipped with the app.</param>
    public static void RegisterAll(GameEngine engine, TextAsset? langText = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var mirror = new Material(Shaders.MIRROR) { Name = "Mirror" };
        mirror.SetInt(DIRECTION_PROPERTY, (int)ShootingMode.Left);
        var table = langText ?? Localization.LocalizationLayout.LoadTable();
        engine.Scenes.Register(SPLASH_SCENE, _ => SplashSceneLayout.Build(table));
        engine.Scenes.Register(MAIN_SCENE, _ => MainSceneLayout.Build(mirror, table));
    }
}
