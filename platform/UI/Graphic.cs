using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.UI;

/// <summary>A drawable control: it draws its rectangle, and receives pointer events when it is a raycast target.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A filled rectangle of one colour, optionally with rounded corners and an outline.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>An optional vector icon drawn inside the rectangle.</summary>
    public Icon Icon { get; set; } = Icon.None;
    public Color IconColor { get; set; } = Color.White;
}

/// <summary>
/// Vector icons the renderer draws itself (no image files). The four mirror icons show which half of the
/// picture the mirror keeps: that half filled, the reflected one outlined, about a dashed axis. Video and Photo
/// are the two modes of the camera screen, Record and Stop the shutter in video mode, Play the mark on a
/// video's thumbnail.
/// </summary>
public enum Icon { None, SwitchCamera, MirrorLeft, MirrorTop, MirrorRight, MirrorBottom, Settings, Shutter, Spinner, Close, Timer, TimerOff, Video, Photo, Record, Stop, Play, KaleidoscopeTopLeft, KaleidoscopeTopRight, KaleidoscopeBottomRight, KaleidoscopeBottomLeft }

/// <summary>A texture drawn into the rectangle, tinted by the colour, optionally through a material.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Material? Material { get; set; }

    /// <summary>
    /// A control whose rectangle lays <see cref="ShadeColor"/> over this picture while the control is active,
    /// as a translucent fill drawn over it would; only the part over the picture is shaded. The renderer
    /// folds it into the picture's own draw where it can, which spares a blended pass over every pixel of
    /// the control: on a software rasteriser a wide translucent bar costs as much as a tenth of a frame.
    /// </summary>
    public RectTransform? ShadeArea { get; set; }
    public Color ShadeColor { get; set; } = Color.Clear;
}

public enum TextAlignment { UpperLeft, UpperCenter, MiddleLeft, MiddleCenter, LowerCenter }

/// <summary>A text label; wraps to its rectangle's width.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 40;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; }

    public Text() => RaycastTarget = false;
}
