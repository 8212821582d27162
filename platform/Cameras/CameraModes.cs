namespace Quorbel.Cameras;

/// <summary>One picture mode of a camera as a user chooses it: size and frame rate (the format is the camera's business).</summary>
public sealed record CameraMode(int Width, int Height, double FramesPerSecond)
{
    /// <summary>For example "1280 × 720, 30 fps".</summary>
    public string Label => $"{Width} × {Height}, {FramesPerSecond:0.#} fps";
}

/// <summary>
/// A camera whose picture mode can be chosen (a webcam). A choice is remembered for the camera across runs
/// and takes effect at its next start; index -1 is the automatic choice.
/// </summary>
public interface ISelectableModes : ICameraDevice
{
    /// <summary>The modes it offers, largest first.</summary>
    IReadOnlyList<CameraMode> Modes { get; }

    /// <summary>The mode the automatic choice opens.</summary>
    int AutomaticMode { get; }

    /// <summary>The chosen mode, or -1 for the automatic one.</summary>
    int ChosenMode { get; }

    /// <summary>The mode the next start opens (the chosen one, else the automatic one).</summary>
    int ModeInUse { get; }

    /// <summary>Chooses a mode (-1: automatic) and remembers it; only while stopped. Main thread.</summary>
    void ChooseMode(int index);
}
