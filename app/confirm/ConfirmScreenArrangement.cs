using System.Numerics;
using Quorbel.Engine;

namespace Lumivex.UI;

/// <summary>
/// Arranges the confirm screen for the window's shape, every frame so it follows live resizing: in a
/// portrait (or square) window Cancel, Save and Share sit in a row above the banner's space with the shot
/// above them; in a landscape window they stand in a column at the right edge and the shot takes the
/// rest of the window's height, so a wide shot is shown as large as the window allows. Main thread only.
/// </summary>
public sealed class ConfirmScreenArrangement : Behaviour
{
    /// <summary>Height of the button row in canvas units; the banner's space comes below it.</summary>
    public const float ROW_HEIGHT = 250;

    /// <summary>Width of the button column in canvas units.</summary>
    public const float COLUMN_WIDTH = 400;

    /// <summary>Distance of the buttons' centres along the row or the column, canvas units.</summary>
    public const float ROW_SPACING = 320;
    public const float COLUMN_SPACING = 180;

    /// <summary>Room kept around the shot, canvas units.</summary>
    public const float MARGIN = 60;
    public const float TOP_MARGIN = 80;

    public GameObject? PreviewArea { get; init; }
    public GameObject? Bar { get; init; }
    /// <summary>The bar's buttons in reading order: left to right in a row, top to bottom in a column.</summary>
    public IReadOnlyList<GameObject> Buttons { get; init; } = [];

    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (PreviewArea is null || Bar is null) return;
        var banner = CanvasUnits.BannerHeight(GameObject);
        // the same rule as the camera screen's bar, so both screens turn together
        var column = ControlBarGeometry.IsColumn(Screen.Width, Screen.Height);
        var bar = Bar.Transform;
        var area = PreviewArea.Transform;
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        if (column)
        {
            // the banner sits centred at the bottom, clear of the column; the shot keeps out of its way
            bar.AnchorMin = new Vector2(1, 0);
            bar.AnchorMax = new Vector2(1, 1);
            bar.Pivot = new Vector2(1, 0.5f);
            bar.OffsetMin = new Vector2(-COLUMN_WIDTH, 0);
            bar.OffsetMax = Vector2.Zero;
            area.OffsetMin = new Vector2(MARGIN, Math.Max(MARGIN, banner));
            area.OffsetMax = new Vector2(-COLUMN_WIDTH, -MARGIN);
        }
        else
        {
            bar.AnchorMin = new Vector2(0, 0);
            bar.AnchorMax = new Vector2(1, 0);
            bar.Pivot = new Vector2(0.5f, 0);
            bar.OffsetMin = new Vector2(0, banner);
            bar.OffsetMax = new Vector2(0, banner + ROW_HEIGHT);
            area.OffsetMin = new Vector2(MARGIN, banner + ROW_HEIGHT);
            area.OffsetMax = new Vector2(-MARGIN, -TOP_MARGIN);
        }
        var middle = (Buttons.Count - 1) / 2f;
        for (var i = 0; i < Buttons.Count; i++)
        {
            var t = Buttons[i].Transform;
            var size = t.SizeDelta;
            var offset = i - middle;
            t.Anchor(new Vector2(0.5f, 0.5f), size, column ? new Vector2(0, -offset * COLUMN_SPACING) : new Vector2(offset * ROW_SPACING, 0));
        }
        Bar.GetComponent<FitContent>()?.Refresh();
    }
}
