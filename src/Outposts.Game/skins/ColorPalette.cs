using Outposts.Engine;

namespace Outposts.Game;

/// <summary>One colour of a palette: a material when <see cref="UseMaterial"/> is set, else a tint.</summary>
public struct Palette
{
    public bool UseMaterial;
    public Color Color;

    /// <summary>Id of the material; none or empty when the entry is a plain tint.</summary>
    public string? Material;

    public Palette(Color color)
    {
        UseMaterial = false;
        Color = color;
        Material = "";
    }
}

/// <summary>The nine colours of an owner, in the order consumers index them.</summary>
public struct ColorPalette
{
    public const int COUNT = 9;

    /// <summary>Entry names in order, as they appear in content.</summary>
    public static readonly string[] Names =
    [
        nameof(SpawnerLevel0), nameof(SpawnerLevel1), nameof(SpawnerLevel2), nameof(Fighter),
        nameof(TowerLevel0), nameof(TowerLevel1), nameof(TowerLevel2), nameof(TowerLevel3), nameof(TowerRadius),
    ];

    public Palette SpawnerLevel0;
    public Palette SpawnerLevel1;
    public Palette SpawnerLevel2;
    public Palette Fighter;
    public Palette TowerLevel0;
    public Palette TowerLevel1;
    public Palette TowerLevel2;
    public Palette TowerLevel3;
    public Palette TowerRadius;

    public Palette this[int index]
    {
        readonly get => index switch
        {
            0 => SpawnerLevel0,
            1 => SpawnerLevel1,
            2 => SpawnerLevel2,
            3 => Fighter,
            4 => TowerLevel0,
            5 => TowerLevel1,
            6 => TowerLevel2,
            7 => TowerLevel3,
            8 => TowerRadius,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        set
        {
            switch (index)
            {
                case 0: SpawnerLevel0 = value; break;
                case 1: SpawnerLevel1 = value; break;
                case 2: SpawnerLevel2 = value; break;
                case 3: Fighter = value; break;
                case 4: TowerLevel0 = value; break;
                case 5: TowerLevel1 = value; break;
                case 6: TowerLevel2 = value; break;
                case 7: TowerLevel3 = value; break;
                case 8: TowerRadius = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }
}
