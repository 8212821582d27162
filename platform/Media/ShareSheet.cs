using System.Numerics;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>
/// The share sheet: a bottom sheet over a dim backdrop with one row per share target and a Close row.
/// Drawn by the render backend above the app; while shown it takes every pointer event and key, so the
/// app underneath receives none. A target runs when pressed and released on its row, and the sheet closes;
/// when the target fails (its program cannot start or ends with a failure, or the system's API refuses) the
/// sheet comes back with a short message above its rows. Close, Escape or a tap on the backdrop close it.
/// Every text it draws goes through <see cref="OverlayTexts"/>. Main thread only, except that a target's
/// outcome arrives from a worker and is taken up on the main thread.
/// </summary>
public sealed class ShareSheet(IProcessStarter starter, OverlayTexts? texts = null) : IOverlay
{
    private readonly OverlayTexts texts = texts ?? new OverlayTexts();
    private static readonly Color messageColor = new(0.75f, 0.15f, 0.1f);
    private int failurePending;
    private bool visible;
    private string? message;

    public const string TARGET_CONTROL_PREFIX = "shareTarget_";
    public const string CLOSE_CONTROL_NAME = "shareClose";
    public const string MESSAGE_CONTROL_NAME = "shareMessage";

    private static readonly Color backdropColor = new(0, 0, 0, 0.55f);
    private static readonly Color panelColor = new(0.98f, 0.98f, 0.98f);
    private static readonly Color pressedColor = new(0.88f, 0.90f, 0.94f);
    private static readonly Color dividerColor = new(0.85f, 0.85f, 0.85f);
    private static readonly Color titleColor = new(0.35f, 0.35f, 0.38f);
    private static readonly Color textColor = new(0.1f, 0.1f, 0.12f);
    private static readonly Color closeColor = new(0.15f, 0.35f, 0.75f);

    private const int BACKDROP = -1;
    private const int PANEL = -2;
    private const int NOTHING = -3;

    private IReadOnlyList<ShareTarget> targets = [];
    private int pressed = NOTHING;

    public bool Visible
    {
        get
        {
            TakeFailure();
            return visible;
        }
    }

    public bool BlocksAppInput => Visible;
    public IReadOnlyList<ShareTarget> Targets => targets;

    /// <summary>The message shown above the rows (Japanese, as authored), or null.</summary>
    public string? Message
    {
        get
        {
            TakeFailure();
            return message;
        }
    }

    /// <summary>The outcome of the last chosen target, for tests and diagnostics.</summary>
    public Task<bool>? LastRun { get; private set; }

    public void Show(IReadOnlyList<ShareTarget> shareTargets)
    {
        targets = shareTargets;
        pressed = NOTHING;
        message = null;
        visible = true;
    }

    public void Close()
    {
        visible = false;
        message = null;
        pressed = NOTHING;
    }

    /// <summary>Runs a target as if its row were clicked; the sheet closes, and comes back with the message if it fails.</summary>
    public void Choose(ShareTarget target)
    {
        Close();
        LastRun = RunAsync(target);
    }

    private async Task<bool> RunAsync(ShareTarget target)
    {
        bool ok;
        try
        {
            if (target.InProcess is { } work) ok = await Task.Run(work).ConfigureAwait(false);
            else if (target.Launch is { } launch)
            {
                ok = await starter.RunAsync(launch).ConfigureAwait(false);
                if (!ok && target.Fallback is { } fallback) ok = await starter.RunAsync(fallback).ConfigureAwait(false);
            }
            else ok = false;
        }
        catch (Exception e)
        {
            Log.Error("Could not share through {0}: {1}", target.Launch?.Program ?? target.Id, e.Message);
            ok = false;
        }
        if (!ok)
        {
            Log.Warning("The share target {0} did not work.", target.Id);
            Interlocked.Exchange(ref failurePending, 1);
        }
        return ok;
    }

    private void TakeFailure()
    {
        if (Interlocked.Exchange(ref failurePending, 0) == 0) return;
        visible = true;
        pressed = NOTHING;
        message = ShareSheetTexts.FAILED;
    }

    public void Draw(IOverlayPainter painter, int screenWidth, int screenHeight)
    {
        if (!Visible) return;
        var layout = Layout(screenWidth, screenHeight);
        painter.FillRect(0, 0, screenWidth, screenHeight, backdropColor);
        // The panel's top corners are rounded; the message sits in the title's band, below the title.
        // The panel runs past the bottom edge so only its top corners show rounded.
        painter.FillRect(layout.PanelX, layout.PanelY, layout.PanelWidth, layout.PanelHeight + layout.Corner, panelColor, layout.Corner);
        var titleY = layout.PanelY + layout.Padding + (44 * layout.Unit - layout.TitleSize) / 2;
        painter.DrawText(texts.Get(ShareSheetTexts.TITLE), layout.PanelX + layout.Padding * 2, titleY, layout.TitleSize, titleColor);
        var lineY = layout.PanelY + layout.Padding + 44 * layout.Unit;
        if (message is not null)
        {
            painter.DrawText(texts.Get(message), layout.PanelX + layout.Padding * 2, lineY, layout.TextSize * 0.85f, messageColor);
            lineY += 28 * layout.Unit;
        }
        if (targets.Count == 0)
            painter.DrawText(texts.Get(ShareSheetTexts.NOTHING_TO_SHARE_WITH), layout.PanelX + layout.Padding * 2, lineY, layout.TextSize * 0.85f, titleColor);
        for (var i = 0; i < layout.Rows.Count; i++)
        {
            var row = layout.Rows[i];
            if (pressed == i) painter.FillRect(row.X, row.Y, row.Width, row.Height, pressedColor, layout.Corner / 2);
            painter.FillRect(row.X, row.Y, row.Width, Math.Max(1, layout.Unit), dividerColor);
            var isClose = i == layout.Rows.Count - 1;
            painter.DrawText(texts.Get(row.Text), row.X + layout.Padding, row.Y + (row.Height - layout.TextSize) / 2, layout.TextSize, isClose ? closeColor : textColor);
        }
    }

    public bool HandlePointer(PointerInput input, int screenWidth, int screenHeight)
    {
        if (!Visible) return false;
        var layout = Layout(screenWidth, screenHeight);
        var hit = layout.HitTest(input.Position);
        switch (input.Phase)
        {
            case PointerPhase.Down:
                pressed = hit;
                break;
            case PointerPhase.Up:
                var wasPressed = pressed;
                pressed = NOTHING;
                if (hit != wasPressed) break;
                if (hit == BACKDROP) Close();
                else if (hit >= 0 && hit < targets.Count) Choose(targets[hit]);
                else if (hit == targets.Count) Close();
                break;
        }
        return true;
    }

    public bool HandleKey(Key key)
    {
        if (!Visible) return false;
        if (key == Key.Escape) Close();
        return true;
    }

    public IEnumerable<OverlayControl> Controls(int screenWidth, int screenHeight)
    {
        if (!Visible) return [];
        var layout = Layout(screenWidth, screenHeight);
        var rows = layout.Rows.Select((row, i) => new OverlayControl(
            i < targets.Count ? TARGET_CONTROL_PREFIX + targets[i].Id : CLOSE_CONTROL_NAME,
            "Button", row.X, row.Y, row.Width, row.Height, texts.Get(row.Text)));
        // The message is no button; it is listed so the inspection interface can read it.
        if (message is not null)
            rows = rows.Prepend(new OverlayControl(MESSAGE_CONTROL_NAME, "Text", layout.PanelX, layout.PanelY + layout.Padding + 44 * layout.Unit,
                layout.PanelWidth, 28 * layout.Unit, texts.Get(message)));
        return rows.ToArray();
    }

    private SheetLayout Layout(int screenWidth, int screenHeight)
    {
        // One unit is a pixel of a 360 × 640 phone screen, so the sheet keeps its proportions on any window.
        var unit = Math.Max(1f, Math.Min(screenWidth / 360f, screenHeight / 640f));
        var padding = 12 * unit;
        var titleHeight = (targets.Count == 0 ? 72 * unit : 44 * unit) + (message is null ? 0 : 28 * unit);
        var rowHeight = 52 * unit;
        var panelWidth = Math.Min(screenWidth, 480 * unit);
        var panelX = (screenWidth - panelWidth) / 2;
        var rowTexts = targets.Select(t => t.Text).Append(ShareSheetTexts.CLOSE).ToArray();
        var panelHeight = padding * 2 + titleHeight + rowTexts.Length * rowHeight;
        var panelY = screenHeight - panelHeight;
        var rows = rowTexts.Select((text, i) => new SheetRow(panelX + padding, panelY + padding + titleHeight + i * rowHeight,
            panelWidth - padding * 2, rowHeight, text)).ToArray();
        return new SheetLayout(unit, padding, titleHeight, 18 * unit, 16 * unit, 16 * unit, panelX, panelY, panelWidth, panelHeight, rows);
    }

    private sealed record SheetRow(float X, float Y, float Width, float Height, string Text)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    }

    private sealed record SheetLayout(float Unit, float Padding, float TitleHeight, float TextSize, float TitleSize, float Corner,
        float PanelX, float PanelY, float PanelWidth, float PanelHeight, IReadOnlyList<SheetRow> Rows)
    {
        public int HitTest(Vector2 p)
        {
            for (var i = 0; i < Rows.Count; i++)
                if (Rows[i].Contains(p)) return i;
            var inPanel = p.X >= PanelX && p.X < PanelX + PanelWidth && p.Y >= PanelY;
            return inPanel ? PANEL : BACKDROP;
        }
    }
}
