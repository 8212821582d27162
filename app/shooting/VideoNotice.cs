using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// A short notice near the top of the camera screen (where a video went, a recording without sound): shown
/// for a few seconds, taking no input, so nothing under it is blocked. Main thread only.
/// </summary>
public sealed class VideoNotice : Behaviour
{
    private const double SHOWN_SECONDS = 4;

    private static readonly Color background = new(0, 0, 0, 0.6f);

    private GameObject? panel;
    private Text? text;
    private long shownAt;

    /// <summary>Adds the (hidden) notice to <paramref name="parent"/>.</summary>
    public static VideoNotice Add(GameObject parent)
    {
        var holder = UiKit.Stretched(parent, "videoNotice");
        var panel = new GameObject("notice", holder);
        panel.Transform.Anchor(new Vector2(0.5f, 1f), new Vector2(960, 150), new Vector2(0, -300), new Vector2(0.5f, 1f));
        panel.AddComponent(new Image { Color = background, RaycastTarget = false });
        var textObject = UiKit.Stretched(panel, "videoNoticeText", 24, 0, 24, 0);
        var text = textObject.AddComponent(new Text { Value = "", FontSize = 40, Color = Color.White, Alignment = TextAlignment.MiddleCenter, RaycastTarget = false });
        panel.SetActive(false);
        return holder.AddComponent(new VideoNotice { panel = panel, text = text });
    }

    /// <summary>The text shown now, or null.</summary>
    public string? Shown => panel?.ActiveSelf == true ? text?.Value : null;

    /// <summary>Shows <paramref name="message"/> (already in the user's language) for a few seconds.</summary>
    public void Show(string message)
    {
        if (panel is null || text is null) return;
        text.Value = message;
        panel.SetActive(true);
        shownAt = Engine.Time.GetTimestamp();
    }

    protected override void OnUpdate()
    {
        if (panel is null || !panel.ActiveSelf) return;
        if (Engine.Time.GetElapsedTime(shownAt).TotalSeconds >= SHOWN_SECONDS) panel.SetActive(false);
    }
}
