using Lumivex.Common;
using Quorbel.Cameras;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The camera menu: every camera by name, the shown one marked, and under a webcam its modes (size and
/// frame rate) with the one it opens in marked. A pick shows that camera (in that mode, which the camera
/// remembers); the close button or Escape closes it, and its backdrop keeps the bar from taking input
/// while it is open. Opened by a right-click on the next-camera button or the key L. Main thread only.
/// </summary>
public sealed class CameraMenu : Behaviour
{
    public const string TITLE = "カメラを選ぶ";
    public const string AUTOMATIC = "自動";

    /// <summary>The mark before the shown camera and the mode in use.</summary>
    private const string MARK = "● ";
    private const string NO_MARK = "    ";

    private readonly List<(IMediaDevice Camera, int? Mode)> entries = new();

    internal GameObject? Root { get; init; }
    internal GameObject? Panel { get; init; }
    internal Button? CloseButton { get; init; }
    internal Button? OpenButton { get; init; }
    internal CameraScreenView? View { get; init; }
    internal IReadOnlyList<CameraMenuRow> Rows { get; init; } = [];

    public bool IsOpen => Root?.ActiveSelf == true;

    /// <summary>What the rows offer, in order, as of the last opening.</summary>
    internal IReadOnlyList<(IMediaDevice Camera, int? Mode)> Entries => entries;

    protected override void OnStart()
    {
        this.BindClick(CloseButton, 300, Close, punch: false);
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = i;
            this.BindClick(Rows[i].Button, 300, () => Pick(row), punch: false);
        }
        OpenButton?.OnSecondaryClick.AddListener(Open);
    }

    public void Open()
    {
        if (Root is null || IsOpen) return;
        Fill();
        Root.SetActive(true);
    }

    public void Close() => Root?.SetActive(false);

    private void Pick(int row)
    {
        if (row >= entries.Count) return;
        var (camera, mode) = entries[row];
        Close();
        View?.SwitchTo(camera, mode).Forget();
    }

    /// <summary>Fills the rows from the cameras listed now; more entries than rows are left out.</summary>
    private void Fill()
    {
        entries.Clear();
        var query = View?.Query;
        var current = query?.Current;
        if (query is not null)
            foreach (var device in query.Devices)
            {
                entries.Add((device, null));
                if (device is ISelectableModes modes)
                    for (var m = 0; m < modes.Modes.Count; m++) entries.Add((device, m));
            }
        var shown = Math.Min(entries.Count, Rows.Count);
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            row.Button.GameObject.SetActive(i < shown);
            if (i >= shown) continue;
            var (camera, mode) = entries[i];
            // The shown camera is marked, and under each webcam the mode it opens in.
            var marked = mode is int m2 ? camera is ISelectableModes s && s.ModeInUse == m2 : camera == current;
            row.Show(Label(camera, mode), marked, mode is not null);
        }
        Panel?.Transform.Anchor(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(DialogLayoutKit.PANEL_WIDTH, CameraMenuLayout.PanelHeight(shown)));
    }

    private static string Label(IMediaDevice camera, int? mode)
    {
        if (mode is not int m || camera is not ISelectableModes modes) return camera.Name;
        var label = modes.Modes[m].Label;
        return m == modes.AutomaticMode ? $"{label} ({L10N.Convert(AUTOMATIC)})" : label;
    }

    internal static string Marked(string label, bool marked) => (marked ? MARK : NO_MARK) + label;
}

/// <summary>One row of the camera menu: a camera, or one of a webcam's modes (indented).</summary>
internal sealed record CameraMenuRow(Button Button, Image Background, Text Label)
{
    private static readonly Color chosenModeColor = new(0.80f, 0.89f, 0.93f, 1f);

    public void Show(string text, bool marked, bool isMode)
    {
        Label.Value = CameraMenu.Marked(text, marked);
        Label.Bold = !isMode;
        Label.FontSize = isMode ? 36 : 42;
        // The shown camera in the accent colour, a webcam's mode in use in a light tint of it.
        Label.Color = marked && !isMode ? Color.White : DialogLayoutKit.TextColor;
        Background.Color = !marked ? DialogLayoutKit.RowColor : isMode ? chosenModeColor : DialogLayoutKit.AccentColor;
        Label.Transform.OffsetMin = new System.Numerics.Vector2(isMode ? 90 : 24, 4);
    }
}
