using System.Numerics;
using Lumivex.Localization;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex;

/// <summary>
/// The splash scene: the app's name on a dark background and the message for a refused camera
/// permission, authored in Japanese and converted by the scene's own text table. Both are placed by
/// fractions of the window's height, so they keep apart in a low window as in a tall one; the message
/// breaks its lines itself, so no word is split by the wrapping on a phone-sized window.
/// </summary>
public static class SplashSceneLayout
{
    public const string NAME = "SplashScene";

    /// <summary>The refusal message as authored; its English form comes from the text table.</summary>
    public const string PERMISSION_MESSAGE = "カメラの使用が許可されていません。\n設定から、カメラへのアクセスを\n許可してください。";

    /// <summary>What to do on Linux when the camera devices exist but none may be opened; shown under the message.</summary>
    public const string VIDEO_GROUP_MESSAGE = "Linuxでは、ユーザーをvideoグループに追加し、\nログインし直してください。";

    private static readonly Color background = new(0.08f, 0.08f, 0.09f, 1f);

    public static void Build(TextAsset? langText)
    {
        var canvas = UiKit.Canvas("Canvas");
        canvas.AddComponent<InputRaycaster>();
        UiKit.Panel(canvas, "background", background);

        var title = new GameObject("title", canvas);
        title.Transform.AnchorMin = new Vector2(0, 0.52f);
        title.Transform.AnchorMax = new Vector2(1, 0.66f);
        title.AddComponent(new Text { Value = "Quorbel", FontSize = 110, Bold = true, Color = Color.White, Alignment = TextAlignment.MiddleCenter });

        var messageText = UiKit.Label(canvas, "messageText", PERMISSION_MESSAGE, 48, Color.White, left: 60, right: 60);
        messageText.Transform.AnchorMin = new Vector2(0, 0.14f);
        messageText.Transform.AnchorMax = new Vector2(1, 0.44f);

        var videoGroupText = UiKit.Label(canvas, "videoGroupText", VIDEO_GROUP_MESSAGE, 40, Color.White, left: 60, right: 60);
        videoGroupText.Transform.AnchorMin = new Vector2(0, 0.03f);
        videoGroupText.Transform.AnchorMax = new Vector2(1, 0.14f);

        var view = canvas.AddComponent(new SplashSceneView { MessageText = messageText, VideoGroupText = videoGroupText });
        canvas.AddComponent(new SplashScenePresenter { View = view });

        var camera = new GameObject("UICamera");
        camera.AddComponent<Camera>();

        var managers = new GameObject("Managers");
        LocalizationLayout.Build(managers, langText);
    }
}
