namespace Lumivex;

/// <summary>
/// The mirror directions, as the mirror material's integer property "_Direction" holds them.
/// <see cref="Max"/> is the number of directions and names none.
/// </summary>
public enum ShootingMode
{
    Left = 0,
    Top = 1,
    Right = 2,
    Bottom = 3,
    Max = 4,
}
