using System.Numerics;
using Outposts.Engine;
using Color = Outposts.Engine.Color;

namespace Tamsel.Field;

/// <summary>
/// A regular box grid of cells centred on its object: <c>_count</c> cells per axis of <c>_size</c>, with a gap of
/// <c>_offset</c> between neighbours. Converts cell coordinates to world positions and back through the object's
/// position, rotation and (unless <c>_isScaleIgnore</c>) scale. Cell 0 lies on the positive side of each axis.
/// </summary>
public sealed class Field : Component
{
    /// <summary>Post-processing of a converted coordinate; a bit set, so both may be asked for.</summary>
    [Flags]
    public enum ReturningOption
    {
        Default = 0,
        /// <summary>Each coordinate clamped into 0 … count − 1.</summary>
        Clamped = 1,
        /// <summary>Each coordinate rounded to the nearest whole number (a half to the even one), before any clamping.</summary>
        Rounded = 2,
    }

    [Configured] private Vector3 _offset = Vector3.Zero;
    [Configured] private Vector3 _size = Vector3.One;
    [Configured] private Int3 _count = Int3.One;
    [Configured] private bool _drawGizmoz = true;
    [Configured] private Color _commonColor = Color.Black;
    [Configured] private bool _isScaleIgnore = true;
    private Color _commonColorAlpha;

    public Int3 Size => _count;
    public Vector3 CellSize => _size;
    public Vector3 Pitch => _size + _offset;
    public Vector3 WorldSize => new Vector3(_count.X, _count.Y, _count.Z) * Pitch;

    /// <summary>Local position of cell 0: pitch × (count − 1) / 2 per axis.</summary>
    public Vector3 FieldStartPos
    {
        get
        {
            var pitch = Pitch;
            return pitch * (new Vector3(_count.X, _count.Y, _count.Z) * 0.5f) - pitch * 0.5f;
        }
    }

    public bool DrawGizmoz => _drawGizmoz;
    public Color CommonColor => _commonColor;
    public bool IsScaleIgnore => _isScaleIgnore;

    /// <summary>The fill colour of drawn cells: the outline colour at half alpha.</summary>
    public Color CommonColorAlpha
    {
        get
        {
            _commonColorAlpha = _commonColor with { A = 0.5f };
            return _commonColorAlpha;
        }
    }

    /// <summary>Sets the configuration (code-built scenes and tests).</summary>
    public void Configure(Int3 count, Vector3 size, Vector3 offset = default, bool isScaleIgnore = true)
    {
        _count = count;
        _size = size;
        _offset = offset;
        _isScaleIgnore = isScaleIgnore;
    }

    public void SetColor(Color color) => _commonColor = color;

    // ---------------------------------------------------------------- conversions

    public Vector3 GetWorldFromField(Vector3 pos, ReturningOption opt) => ToWorld(PostProcess(pos, opt));

    public Vector3 GetWorldFromField(float col, float row, float depth, ReturningOption opt) =>
        GetWorldFromField(new Vector3(col, row, depth), opt);

    /// <summary>The world position of <paramref name="pos"/>, or absent when those coordinates lie outside the grid.</summary>
    public Vector3? GetWorldFromFieldNullable(Vector3 pos, ReturningOption opt) =>
        IsInside(pos) ? GetWorldFromField(pos, opt) : null;

    public Vector3? GetWorldFromFieldNullable(float col, float row, float depth, ReturningOption opt) =>
        GetWorldFromFieldNullable(new Vector3(col, row, depth), opt);

    /// <summary>Cell coordinates of a world position, fractional unless rounded.</summary>
    public Vector3 GetFieldFromWorld(Vector3 pos, ReturningOption opt)
    {
        var local = Vector3.Transform(pos, WorldToLocal());
        var start = FieldStartPos;
        var pitch = Pitch;
        var f = new Vector3(
            _size.X <= 0 ? 0 : (start.X - local.X) / pitch.X,
            _size.Y <= 0 ? 0 : (start.Y - local.Y) / pitch.Y,
            _size.Z <= 0 ? 0 : (start.Z - local.Z) / pitch.Z);
        return PostProcess(f, opt);
    }

    /// <summary>The cell coordinates of a world position (after <paramref name="opt"/>), or absent when they lie outside the grid.</summary>
    public Vector3? GetFieldFromWorldNullable(Vector3 pos, ReturningOption opt)
    {
        var f = GetFieldFromWorld(pos, opt);
        return IsInside(f) ? f : null;
    }

    public Vector3 WorldPosFromCellNum(float num) => throw new NotImplementedException();

    /// <summary>0 ≤ p &lt; count on all three axes.</summary>
    public bool IsInside(Vector3 p) =>
        p.X >= 0 && p.X < _count.X && p.Y >= 0 && p.Y < _count.Y && p.Z >= 0 && p.Z < _count.Z;

    /// <summary>The local position of cell coordinates: cell 0 at <see cref="FieldStartPos"/>, higher indices toward negative.</summary>
    public Vector3 LocalFromField(Vector3 p) => FieldStartPos - p * Pitch;

    private Vector3 PostProcess(Vector3 p, ReturningOption opt)
    {
        if ((opt & ReturningOption.Rounded) != 0)
            p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        if ((opt & ReturningOption.Clamped) != 0)
            p = new Vector3(
                Math.Clamp(p.X, 0, Math.Max(0, _count.X - 1)),
                Math.Clamp(p.Y, 0, Math.Max(0, _count.Y - 1)),
                Math.Clamp(p.Z, 0, Math.Max(0, _count.Z - 1)));
        return p;
    }

    private Vector3 ToWorld(Vector3 fieldPos) => Vector3.Transform(LocalFromField(fieldPos), CellToWorld());

    /// <summary>The cell-to-world transform: the object's position and rotation, and its scale unless ignored.</summary>
    public Matrix4x4 CellToWorld() => Trs(_isScaleIgnore ? Vector3.One : Transform.LossyScale);

    // The way back always undoes the object's real scale, so a conversion there and back is exact only at scale 1
    // when the scale is ignored on the way out.
    private Matrix4x4 WorldToLocal()
    {
        Matrix4x4.Invert(Trs(Transform.LossyScale), out var inverse);
        return inverse;
    }

    private Matrix4x4 Trs(Vector3 scale) =>
        Matrix4x4.CreateScale(scale) *
        Matrix4x4.CreateRotationZ(Transform.Rotation * MathF.PI / 180f) *
        Matrix4x4.CreateTranslation(Transform.Position);
}
