using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The mirror effect on raylib's GL 3.3 default pipeline: raylib's default vertex shader, and a fragment
/// shader that folds the texture coordinate about the middle so the kept half is also shown reflected
/// onto the other. Texture coordinates run from the top-left of the texture as drawn, so "top" is the
/// top the user sees. It also lays a translucent colour over one window rectangle of the picture (a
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
        uniform vec4 shadeRect;   // left, bottom, right, top in window pixels
        uniform vec4 shadeColor;
        out vec4 finalColor;

        void main()
        {
            vec2 uv = fragTexCoord;
            // half a texel short of the middle, so bilinear filtering never blends in the discarded half
            vec2 edge = 0.5 / vec2(textureSize(texture0, 0));
            if (direction == 0) uv.x = min(min(uv.x, 1.0 - uv.x), 0.5 - edge.x);       // keep the left half
            else if (direction == 1) uv.y = min(min(uv.y, 1.0 - uv.y), 0.5 - edge.y);  // keep the top half
            else if (direction == 2) uv.x = max(max(uv.x, 1.0 - uv.x), 0.5 + edge.x);  // keep the right half
            else if (direction == 3) uv.y = max(max(uv.y, 1.0 - uv.y), 0.5 + edge.y);  // keep the bottom half
            vec4 color = texture(texture0, uv) * colDiffuse * fragColor;
            // pixel centres inside the rectangle, as the rasteriser fills a rectangle
            if (shadeColor.a > 0.0 && all(greaterThanEqual(gl_FragCoord.xy, shadeRect.xy)) && all(lessThan(gl_FragCoord.xy, shadeRect.zw)))
                color = vec4(mix(color.rgb, shadeColor.rgb, shadeColor.a), color.a + shadeColor.a * (1.0 - color.a));
            finalColor = color;
        }
        """;

    private readonly int directionLocation;
    private readonly int shadeRectLocation;
    private readonly int shadeColorLocation;
    private int? uploadedDirection;
    private Shade? uploadedShade;

    public MirrorShader()
    {
        var fragment = System.Text.Encoding.UTF8.GetBytes(FRAGMENT_SOURCE + "\0");
        fixed (byte* fs = fragment) Shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (!Raylib_cs.Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The mirror shader did not compile; see the raylib lines in the log.");
        directionLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "direction");
        shadeRectLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "shadeRect");
        shadeColorLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "shadeColor");
    }

    public Shader Shader { get; }

    /// <summary>
    /// Starts drawing through the shader with a direction and a shade (<see cref="Shade.None"/> for none).
    /// Raylib batches draws and a uniform applies to the whole batch when it is flushed, so entering the
    /// shader mode flushes what came before, and <see cref="End"/> flushes this draw before the next one
    /// may change the uniforms.
    /// </summary>
    public void Begin(int direction, Shade shade)
    {
        Raylib_cs.Raylib.BeginShaderMode(Shader);
        if (uploadedDirection == direction && uploadedShade == shade) return;
        Rlgl.DrawRenderBatchActive();
        if (uploadedDirection != direction)
        {
            Raylib_cs.Raylib.SetShaderValue(Shader, directionLocation, direction, ShaderUniformDataType.Int);
            uploadedDirection = direction;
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
