using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Tests.Fakes;

/// <summary>An overlay that takes the pointer inside its rectangle (window pixels from the top-left) and the keys it lists.</summary>
internal sealed class FakeOverlay(string name, List<string>? log = null) : IOverlay
{
    public bool Visible { get; set; } = true;
    public bool BlocksAppInput { get; set; }
    public (float X, float Y, float W, float H) Area { get; set; }
    public List<Key> TakesKeys { get; } = new();
    /// <summary>What it was offered, in order; overlays given the same list share one record.</summary>
    public List<string> Received { get; } = log ?? new();

    public void Draw(IOverlayPainter painter, int screenWidth, int screenHeight) { }

    public bool HandlePointer(PointerInput input, int screenWidth, int screenHeight)
    {
        Received.Add($"{name}:{input.Phase}");
        var p = input.Position;
        return p.X >= Area.X && p.X <= Area.X + Area.W && p.Y >= Area.Y && p.Y <= Area.Y + Area.H;
    }

    public bool HandleKey(Key key)
    {
        Received.Add($"{name}:{key}");
        return TakesKeys.Contains(key);
    }

    public IEnumerable<OverlayControl> Controls(int screenWidth, int screenHeight) =>
        [new OverlayControl("close", "Button", Area.X, Area.Y, Area.W, Area.H, "×")];
}
