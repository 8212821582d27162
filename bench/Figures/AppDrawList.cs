/*
 * Drives the real app on its virtual camera until the camera screen is ready, then turns the UI's
 * draw order into text lines that stay usable after the app is disposed.
 */
using System.Globalization;
using Quorbel.UI;

namespace Quorbel.Bench.Figures;

/// <summary>What the camera screen draws each frame: the layout pass's draw list, one line per graphic.</summary>
internal static class AppDrawList
{
    public static object Run(int width, int height)
    {
        using var app = AppDriver.Start("--window", $"{width}x{height}", "--ads", "off", "--camera", Quorbel.Cameras.VirtualCamera.DEFAULT_NAME);
        app.RunUntil(() => app.CameraScreenReady, "the camera screen with its picture running");
        app.Run(90);
        var lines = new List<string>();
        foreach (var item in UiSystem.DrawOrder(app.Engine))
        {
            var g = item.Graphic;
            var color = g.Color;
            // The alpha is the graphic's own times its inherited tint, so 0.5 under 0.5 prints
            // 0.25; the invariant culture keeps the decimal point the same everywhere.
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{g.GetType().Name} {g.GameObject.Path} rect {item.Rect.X:0},{item.Rect.Y:0} {item.Rect.Width:0}x{item.Rect.Height:0} alpha {color.A * item.Tint.A:0.00} scale {item.Scale.X:0.##},{item.Scale.Y:0.##}"));
        }
        return new { items = lines };
    }
}
