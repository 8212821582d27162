using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.UI;

/// <summary>
/// A white flash over the whole window that fades out, as a camera's flash reads on screen. It is a
/// service overlay, drawn after the app's frame and after the screen capture has read it, so it can never
/// be part of a captured picture; it takes no input. Main thread only.
/// </summary>
public sealed class ScreenFlash(TimeProvider clock) : IOverlay
{
    public static readonly TimeSpan DefaultDuration = TimeSpan.FromMilliseconds(250);

    private long startedAt;
    private TimeSpan duration;
    private bool running;

    /// <summary>How many flashes have started, for tests and the inspection interface.</summary>
    public int Flashes { get; private set; }

    /// <summary>Starts a flash at full white, fading to nothing over <paramref name="length"/> (250 ms by default).</summary>
    public void Start(TimeSpan? length = null)
    {
        duration = length ?? DefaultDuration;
        startedAt = clock.GetTimestamp();
        running = duration > TimeSpan.Zero;
        Flashes++;
    }

    /// <summary>The flash's opacity now: 1 when it starts, easing out to 0 at its end.</summary>
    public float Opacity
    {
        get
        {
            if (!running) return 0;
            var t = clock.GetElapsedTime(startedAt) / duration;
            if (t >= 1)
            {
                running = false;
                return 0;
            }
            var left = 1 - (float)Math.Max(0, t);
            return left * left;
        }
    }

    public bool Visible => Opacity > 0;

    public bool BlocksAppInput => false;

    public void Draw(IOverlayPainter painter, int screenWidth, int screenHeight)
    {
        var opacity = Opacity;
        if (opacity <= 0) return;
        painter.FillRect(0, 0, screenWidth, screenHeight, new Color(1, 1, 1, opacity));
    }

    public bool HandlePointer(PointerInput input, int screenWidth, int screenHeight) => false;

    public bool HandleKey(Key key) => false;

    public IEnumerable<OverlayControl> Controls(int screenWidth, int screenHeight) => [];
}
