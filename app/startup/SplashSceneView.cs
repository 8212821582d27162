using Quorbel.Engine;
using Quorbel.UI;

namespace Lumivex;

/// <summary>The splash scene's view: the message shown when the camera permission is refused.</summary>
public sealed class SplashSceneView : Behaviour
{
    private Text? messageText;
    private Text? videoGroupText;

    // The layout assigns the texts when it builds the scene.
    internal Text? MessageText { get => messageText; init => messageText = value; }
    internal Text? VideoGroupText { get => videoGroupText; init => videoGroupText = value; }

    public void OnInitialize()
    {
        messageText?.GameObject.SetActive(false);
        videoGroupText?.GameObject.SetActive(false);
    }

    /// <param name="videoGroup">Add the line on joining the video group (camera devices there, none allowed).</param>
    public void ShowMessage(bool videoGroup = false)
    {
        messageText?.GameObject.SetActive(true);
        videoGroupText?.GameObject.SetActive(videoGroup);
    }
}
