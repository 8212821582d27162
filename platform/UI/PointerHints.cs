namespace Quorbel.UI;

/// <summary>
/// The button the pointer rests on and since when: its hint shows once it has rested there for
/// <see cref="Delay"/>, and goes when the pointer leaves it or presses. Main thread only.
/// </summary>
public sealed class PointerHints
{
    /// <summary>How long the pointer rests on a button before its hint shows.</summary>
    public static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(600);

    private readonly TimeProvider time;
    private Button? over;
    private long since;
    // After a press the hint stays away until the pointer moves onto another button.
    private bool pressed;

    public PointerHints(TimeProvider time) => this.time = time;

    /// <summary>The pointer moved; <paramref name="button"/> is what it is over now, if anything.</summary>
    public void Moved(Button? button)
    {
        if (button == over) return;
        over = button;
        pressed = false;
        since = time.GetTimestamp();
    }

    public void Pressed() => pressed = true;

    /// <summary>The pointer's hint goes (an overlay took the pointer, the keyboard took over).</summary>
    public void Leave() => over = null;

    /// <summary>The button whose hint shows now, or null.</summary>
    public Button? Showing =>
        over is { IsAlive: true, IsActiveAndEnabled: true, Tooltip: not null } b && !pressed && time.GetElapsedTime(since) >= Delay ? b : null;
}
