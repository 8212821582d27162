namespace Quorbel.Graphics;

/// <summary>Names of the shaders the render backends know.</summary>
public static class Shaders
{
    /// <summary>
    /// Reflects one side of the texture onto the other, by the integer property "_Direction":
    /// 0 keeps the left side, 1 the top side, 2 the right side, 3 the bottom side; "_Fold" places the
    /// line and "_Kaleidoscope" folds both axes (see <see cref="MirrorFold"/>).
    /// </summary>
    public const string MIRROR = "Quorbel/Mirror";

    /// <summary>The mirror material's integer property that holds the direction.</summary>
    public const string MIRROR_DIRECTION = "_Direction";

    /// <summary>The mirror material's integer property that holds the kept side's share in ten-thousandths (the middle when absent).</summary>
    public const string MIRROR_FOLD = "_Fold";

    /// <summary>The mirror material's integer property that is 1 while the four-way mirror is on.</summary>
    public const string MIRROR_KALEIDOSCOPE = "_Kaleidoscope";
}

/// <summary>
/// A material shared by reference between the controls that use it: a shader name and named integer
/// properties, read by the shader each time it draws.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);

    public Material(string shader) => Shader = shader;

    public string Shader { get; }
    public string Name { get; set; } = "";

    public int GetInt(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetInt(string name, int value) => ints[name] = value;
    public bool HasProperty(string name) => ints.ContainsKey(name);
}
