using Quorbel.Engine;
using Quorbel.UI;

namespace Lumivex;

/// <summary>The splash scene's view: the message shown when the camera permission is refused.</summary>
public sealed class SplashSceneView : Behaviour
{
    private Text? messageText;

    // The layout assigns the message when it builds the scene.
    internal Text? MessageText { get => messageText; init => messageText = value; }

    public void OnInitialize()
    {
        messageText?.GameObject.SetActive(false);
    }

    public void ShowMessage()
    {
        messageText?.GameObject.SetActive(true);
    }
}
