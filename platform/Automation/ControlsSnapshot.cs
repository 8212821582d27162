/*
 * Lists what a test driver can see and click, as JSON built from the current UI. Write brings the
 * layout up to date, walks the laid-out objects and then the visible overlays, and passes each
 * entry to WriteControl so both kinds have the same shape. WindowRect converts an object's corners
 * to the top-left origin used by the tap command, so a reported rectangle can be aimed at
 * directly.
 */
using System.Numerics;
using System.Text.Json;
using Quorbel.Engine;
using Quorbel.Services;
using Quorbel.UI;

namespace Quorbel.Automation;

/// <summary>
/// The <c>controls</c> answer: every shown button and graphic of the laid-out UI in drawing order, then
/// the clickable parts of the visible overlays, each with its rectangle in window pixels from the top-left
/// and whether a click would reach it now. Main thread only.
/// </summary>
internal sealed class ControlsSnapshot(GameEngine engine, UiSystem ui)
{
    public string Write()
    {
        // Must come before the loop, which reads the objects and rectangles this pass leaves
        // behind.
        ui.Layout();
        var width = engine.Backend.ScreenWidth;
        var height = engine.Backend.ScreenHeight;
        var blocked = ui.OverlayBlocksInput;
        // Remembers the answer per scene, so SceneTakesInput is asked once for each scene in a
        // snapshot however many controls it has.
        var gates = new Dictionary<Scene, bool>();
        return AutomationJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("controls");
            foreach (var (obj, _) in ui.LaidOutObjects)
            {
                // An object with both a button and a graphic gives one entry, as a button. If its
                // button is disabled but its graphic is not, it is listed under the graphic's type
                // instead.
                var button = obj.GetComponent<Button>() is { IsActiveAndEnabled: true } b ? b : null;
                var graphic = obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g ? g : null;
                if (button is null && graphic is null) continue;
                if (!gates.TryGetValue(obj.Scene, out var gateOpen)) gates[obj.Scene] = gateOpen = ui.SceneTakesInput(obj.Scene);
                var open = !blocked && gateOpen;
                bool interactable;
                string? text;
                if (button is not null)
                {
                    interactable = open && button.Interactable;
                    text = obj.GetComponentInChildren<Text>(includeInactive: false) is { IsActiveAndEnabled: true } label ? label.Value : null;
                }
                else
                {
                    // A plain graphic counts as clickable only with an enabled PointerHandler
                    // beside it and its raycast flag set.
                    interactable = open && obj.GetComponent<PointerHandler>() is { IsActiveAndEnabled: true } && graphic!.RaycastTarget;
                    text = obj.GetComponent<Text>() is { IsActiveAndEnabled: true } t ? t.Value : null;
                }
                var (x, y, rw, rh) = WindowRect(obj.Transform, height);
                // Pure geometry: the rectangle must have an area and overlap the window. Touching
                // an edge is not enough: x = -50 with width 50 ends at 0 and is not visible.
                var visible = rw > 0 && rh > 0 && x < width && y < height && x + rw > 0 && y + rh > 0;
                WriteControl(w, obj.Path, obj.Name, button is not null ? "Button" : graphic!.GetType().Name, visible, interactable, x, y, rw, rh, text);
            }
            // Loops over a copy, so a change to the overlay list during the loop cannot break the
            // enumeration.
            foreach (var overlay in engine.Services.Overlays.ToArray())
            {
                if (!overlay.Visible) continue;
                foreach (var c in overlay.Controls(width, height))
                    WriteControl(w, $"overlay/{overlay.GetType().Name}/{c.Name}", c.Name, c.Type, true, true, c.X, c.Y, c.Width, c.Height, c.Text);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>The drawn rectangle (scale and rotation applied) as window pixels from the top-left.</summary>
    internal static (float X, float Y, float Width, float Height) WindowRect(RectTransform rt, int screenHeight)
    {
        // Takes the box around all corners, so a rotated object reports its upright bounds. World
        // y grows upwards, hence the flip: in a 600-pixel-high window, corners from y 500 to 550
        // give a top of 50 and a height of 50.
        var corners = rt.GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return (min.X, screenHeight - max.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void WriteControl(Utf8JsonWriter w, string path, string name, string type, bool visible, bool interactable,
        float x, float y, float width, float height, string? text)
    {
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("name", name);
        w.WriteString("type", type);
        w.WriteBoolean("visible", visible);
        w.WriteBoolean("interactable", interactable);
        w.WriteStartArray("rect");
        // JSON has no NaN or infinity and the writer throws on them, so such values become 0; the
        // rest are rounded to two decimals.
        foreach (var v in (ReadOnlySpan<float>)[x, y, width, height]) w.WriteNumberValue(Math.Round(float.IsFinite(v) ? v : 0, 2));
        w.WriteEndArray();
        // Without a label the member is left out rather than written as null; an empty label is
        // still written.
        if (text is not null) w.WriteString("text", text);
        w.WriteEndObject();
    }
}
