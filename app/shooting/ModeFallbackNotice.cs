using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// A notice for a few seconds over the picture when a camera could not start in the mode chosen for it and
/// the automatic choice is shown instead. It takes no input.
/// </summary>
public sealed class ModeFallbackNotice : Behaviour
{
    public const string MESSAGE = "選んだモードで開けないため、自動の設定にしました";
    public static readonly TimeSpan ShownFor = TimeSpan.FromSeconds(5);

    private static readonly Color background = new(0, 0, 0, 0.6f);

    private GameObject? notice;
    private CameraScreenView? view;
    private int seen;
    private long shownAt;

    public static ModeFallbackNotice Add(GameObject parent, CameraScreenView view)
    {
        var holder = UiKit.Stretched(parent, "modeFallbackNotice");
        var panel = new GameObject("notice", holder);
        panel.Transform.Anchor(new Vector2(0.5f, 1f), new Vector2(960, 150), new Vector2(0, -300), new Vector2(0.5f, 1f));
        panel.AddComponent(new Image { Color = background, RaycastTarget = false });
        UiKit.Label(panel, "noticeText", MESSAGE, 40, Color.White, left: 24, right: 24);
        panel.SetActive(false);
        return holder.AddComponent(new ModeFallbackNotice { notice = panel, view = view });
    }

    public bool IsShown => notice?.ActiveSelf == true;

    protected override void OnUpdate()
    {
        if (notice is null || view is null) return;
        if (view.ModeFallbacks != seen)
        {
            seen = view.ModeFallbacks;
            shownAt = Engine.Time.GetTimestamp();
            notice.SetActive(true);
        }
        else if (notice.ActiveSelf && Engine.Time.GetElapsedTime(shownAt) >= ShownFor) notice.SetActive(false);
    }
}
