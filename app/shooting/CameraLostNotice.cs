using System.Numerics;
using Quorbel.Cameras;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// A short notice over the camera picture while the shown camera is lost (unplugged): the picture stays as
/// it was, the notice says why it no longer moves, and it goes once the camera is back or another one is
/// shown. It takes no input, so nothing under it is blocked.
/// </summary>
public sealed class CameraLostNotice : Behaviour
{
    /// <summary>The notice as authored; its English form comes from the text table.</summary>
    public const string MESSAGE = "カメラが切断されました";

    private static readonly Color background = new(0, 0, 0, 0.6f);

    private GameObject? notice;
    private CameraScreenView? view;

    /// <summary>Adds the notice near the top of <paramref name="parent"/>, watching the camera of <paramref name="view"/>.</summary>
    public static CameraLostNotice Add(GameObject parent, CameraScreenView view)
    {
        var holder = UiKit.Stretched(parent, "cameraLostNotice");
        var panel = new GameObject("notice", holder);
        panel.Transform.Anchor(new Vector2(0.5f, 1f), new Vector2(860, 120), new Vector2(0, -160), new Vector2(0.5f, 1f));
        panel.AddComponent(new Image { Color = background, RaycastTarget = false });
        UiKit.Label(panel, "noticeText", MESSAGE, 46, Color.White, left: 24, right: 24);
        panel.SetActive(false);
        return holder.AddComponent(new CameraLostNotice { notice = panel, view = view });
    }

    /// <summary>Whether the notice shows now.</summary>
    public bool IsShown => notice?.ActiveSelf == true;

    protected override void OnUpdate()
    {
        var lost = view?.Query?.Current is IRemovableCamera { IsLost: true };
        if (notice is null || notice.ActiveSelf == lost) return;
        notice.SetActive(lost);
    }
}
