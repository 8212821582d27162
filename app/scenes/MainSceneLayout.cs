using Lumivex.Localization;
using Lumivex.Manager;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex;

/// <summary>
/// "MainScene": the canvas with the scene presenter (its input gate and the main window, copied at the
/// start) and above it the dialogs; the camera that draws the UI, carrying the screen capture; and the
/// single-instance managers.
/// </summary>
public static class MainSceneLayout
{
    public const string NAME = "MainScene";

    /// <param name="mirror">The mirror material shared for the whole run.</param>
    /// <param name="langText">The text table; null leaves the scene without one (labels convert to "").</param>
    public static void Build(Material mirror, TextAsset? langText)
    {
        var canvas = UiKit.Canvas("Canvas");
        // Windows are copied under the presenter's object, which comes first so that the dialogs after
        // it draw above every window.
        var presenterObject = UiKit.Stretched(canvas, "MainScenePresenter");
        presenterObject.AddComponent<InputRaycaster>();
        presenterObject.AddComponent(new MainScenePresenter { WindowPresenters = [MainWindowLayout.Create(mirror)] });

        var dialogs = UiKit.Stretched(canvas, "Dialogs");
        DialogManagerLayout.Build(dialogs);

        var camera = new GameObject("UICamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<UICameraManager>();

        var managers = new GameObject("Managers");
        LocalizationLayout.Build(managers, langText);
        new GameObject("AdManager", managers).AddComponent<AdManager>();
        new GameObject("ReviewManager", managers).AddComponent<ReviewManager>();
        new GameObject("CrashlyticsManager", managers).AddComponent<CrashlyticsManager>();
    }
}

/// <summary>The main window's template: the camera screen at position 0, the confirm screen at 1.</summary>
public static class MainWindowLayout
{
    public const string NAME = "MainWindow";

    public static Prefab<WindowPresenterBase> Create(Material mirror) => new(NAME, root =>
    {
        root.Transform.Stretch();
        return root.AddComponent(new MainWindowPresenter
        {
            ScreenPresenters = [CameraScreenLayout.Create(mirror), ConfirmScreenLayout.Create()],
        });
    });
}
