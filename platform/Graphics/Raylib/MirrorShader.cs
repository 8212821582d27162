using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The mirror effect on raylib's GL 3.3 default pipeline: raylib's default vertex shader, and a fragment
/// shader that folds the texture coordinate about the fold line (see <see cref="MirrorFold"/>) so the kept
/// side is also shown reflected onto the other. Texture coordinates run from the top-left of the texture as
/// drawn, so "top" is the top the user sees. It also lays a translucent colour over one window rectangle of the picture (a
/// <see cref="Shade"/>), as a fill blended over it would, without a second pass over those pixels.
/// </summary>
internal sealed unsafe class MirrorShader : IDisposable
{
    public const string DIRECTION_PROPERTY = Shaders.MIRROR_DIRECTION;

    internal const string FRAGMENT_SOURCE = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int direction;
        uniform float foldShift;  // the kept side's share less one half: 0 folds in the middle
        uniform int kaleidoscope; // 1 also folds the other axis, keeping the corner of this direction and the next
        uniform vec4 shadeRect;   // left, bottom, right, top in window pixels
        uniform vec4 shadeColor;
        out vec4 finalColor;

        // keeps [0, w]: reflected at w, and again at each further multiple of w, as between two mirrors;
        // held half a texel short of the fold, so bilinear filtering never blends in the discarded side
        float keep(float t, float w, float edge)
        {
            float r = mod(t, 2.0 * w);
            return min(min(r, 2.0 * w - r), w - edge);
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 edge = 0.5 / vec2(textureSize(texture0, 0));
            float w = 0.5 + foldShift;
            bool k = kaleidoscope == 1;
            if (direction == 0 || (k && direction == 3)) uv.x = keep(uv.x, w, edge.x);                   // keep the left
            else if (direction == 2 || (k && direction == 1)) uv.x = 1.0 - keep(1.0 - uv.x, w, edge.x);  // keep the right
            if (direction == 1 || (k && direction == 0)) uv.y = keep(uv.y, w, edge.y);                   // keep the top
            else if (direction == 3 || (k && direction == 2)) uv.y = 1.0 - keep(1.0 - uv.y, w, edge.y);  // keep the bottom
            vec4 color = texture(texture0, uv) * colDiffuse * fragColor;
            // pixel centres inside the rectangle, as the rasteriser fills a rectangle
            if (shadeColor.a > 0.0 && all(greaterThanEqual(gl_FragCoord.xy, shadeRect.xy)) && all(lessThan(gl_FragCoord.xy, shadeRect.zw)))
                color = vec4(mix(color.rgb, shadeColor.rgb, shadeColor.a), color.a + shadeColor.a * (1.0 - color.a));
            finalColor = color;
        }
        """;

    private readonly int directionLocation;
    private readonly int foldShiftLocation;
    private readonly int kaleidoscopeLocation;
    private readonly int shadeRectLocation;
    private readonly int shadeColorLocation;
    private MirrorFold? uploadedFold;
    private Shade? uploadedShade;

    public MirrorShader()
    {
        var fragment = System.Text.Encoding.UTF8.GetBytes(FRAGMENT_SOURCE + "\0");
        fixed (byte* fs = fragment) Shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (!Raylib_cs.Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The mirror shader did not compile; see the raylib lines in the log.");
        directionLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "direction");
        foldShiftLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "foldShift");
        kaleidoscopeLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "kaleidoscope");
        shadeRectLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "shadeRect");
        shadeColorLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "shadeColor");
    }

    public Shader Shader { get; }

    /// <summary>
    /// Starts drawing through the shader with a fold (a direction alone folds in the middle) and a shade (<see cref="Shade.None"/> for none).
    /// Raylib batches draws and a uniform applies to the whole batch when it is flushed, so entering the
    /// shader mode flushes what came before, and <see cref="End"/> flushes this draw before the next one
    /// may change the uniforms.
    /// </summary>
    public void Begin(MirrorFold fold, Shade shade)
    {
        Raylib_cs.Raylib.BeginShaderMode(Shader);
        if (uploadedFold == fold && uploadedShade == shade) return;
        Rlgl.DrawRenderBatchActive();
        if (uploadedFold != fold)
        {
            Raylib_cs.Raylib.SetShaderValue(Shader, directionLocation, fold.Direction, ShaderUniformDataType.Int);
            Raylib_cs.Raylib.SetShaderValue(Shader, foldShiftLocation, MirrorFold.ClampShare(fold.Share) - MirrorFold.MIDDLE, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(Shader, kaleidoscopeLocation, fold.Kaleidoscope ? 1 : 0, ShaderUniformDataType.Int);
            uploadedFold = fold;
        }
        if (uploadedShade != shade)
        {
            var c = shade.Color;
            Raylib_cs.Raylib.SetShaderValue(Shader, shadeRectLocation, new System.Numerics.Vector4(shade.Left, shade.Bottom, shade.Right, shade.Top), ShaderUniformDataType.Vec4);
            Raylib_cs.Raylib.SetShaderValue(Shader, shadeColorLocation, new System.Numerics.Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
            uploadedShade = shade;
        }
    }

    public void End() => Raylib_cs.Raylib.EndShaderMode();

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);
}
