/*
 * Holds three integers compared by value, so separately built counts are equal when all components
 * match.
 */
namespace Tamsel.Field;

/// <summary>A whole-number vector of three components: cell counts and cell coordinates.</summary>
public struct Int3 : IEquatable<Int3>
{
    public int X;
    public int Y;
    public int Z;

    public Int3(int x, int y, int z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>
    /// As a count this means one cell in all, whereas default(Int3) means zero cells.
    /// </summary>
    public static readonly Int3 One = new(1, 1, 1);

    public readonly bool Equals(Int3 other) => X == other.X && Y == other.Y && Z == other.Z;
    public override readonly bool Equals(object? obj) => obj is Int3 other && Equals(other);
    /// <summary>
    /// Covers the same fields as Equals, so equal values hash alike.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public static bool operator ==(Int3 a, Int3 b) => a.Equals(b);
    public static bool operator !=(Int3 a, Int3 b) => !a.Equals(b);
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
