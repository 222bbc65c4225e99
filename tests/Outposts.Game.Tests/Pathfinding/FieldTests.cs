/*
 * Checks how a Field converts between cell coordinates and world positions, and how rounding,
 * clamping, bounds and scale affect the result. Most tests build the same three-cell row through
 * Row, convert a point and compare it by AssertNear. On that row local x is 1.5 − 1.5 × cell, so
 * coordinates grow towards negative x; the object's position and rotation are applied after that.
 * The conversions accept fractional cells and cells outside the grid, while the nullable forms
 * return null outside it.
 */
using System.Numerics;
using Outposts.Engine;
using Tamsel.Field;
using Opt = Tamsel.Field.Field.ReturningOption;

namespace Outposts.Game.Tests.Pathfinding;

public sealed class FieldTests
{
    // Three cells along x, 1 wide with a gap of 0.5: pitch 1.5, cells at local x 1.5, 0 and -1.5.
    private static Field Row(Vector3 position = default, float rotation = 0, float scale = 1, bool scaleIgnore = true)
    {
        // Scale is set on x and y while z stays 1. Configure comes last, after the transform and
        // the component are in place.
        var host = new HeadlessHost();
        var go = host.Scene.CreateObject("Field");
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var field = go.AddComponent<Field>();
        field.Configure(new Int3(3, 1, 1), Vector3.One, new Vector3(0.5f, 0, 0), scaleIgnore);
        return field;
    }

    [Fact]
    public void The_grid_is_centred_on_its_object_with_cell_0_on_the_positive_side()
    {
        var field = Row();
        Assert.Equal(new Vector3(1.5f, 0, 0), field.FieldStartPos);
        // The gap is counted once per cell, after the last one too: 3 × (1 + 0.5) = 4.5.
        Assert.Equal(new Vector3(4.5f, 1, 1), field.WorldSize);
        Assert.Equal(new Int3(3, 1, 1), field.Size);
        Assert.Equal(Vector3.One, field.CellSize);
    }

    public static TheoryData<string, Vector3, float, float, Vector3, Vector3> Conversions => new()
    {
        // name, object position, rotation, scale, cell coordinates, world position
        { "cell 0", Vector3.Zero, 0, 1, new(0, 0, 0), new(1.5f, 0, 0) },
        { "cell 1", Vector3.Zero, 0, 1, new(1, 0, 0), new(0, 0, 0) },
        { "cell 2", Vector3.Zero, 0, 1, new(2, 0, 0), new(-1.5f, 0, 0) },
        { "between cells", Vector3.Zero, 0, 1, new(0.5f, 0, 0), new(0.75f, 0, 0) },
        { "moved", new(10, -4, 0), 0, 1, new(2, 0, 0), new(8.5f, -4, 0) },
        { "turned a quarter", new(1, 1, 0), 90, 1, new(0, 0, 0), new(1, 2.5f, 0) },
        { "turned and moved", new(-3, 2, 0), 180, 1, new(2, 0, 0), new(-1.5f, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Cells_and_world_positions_convert_both_ways(string name, Vector3 position, float rotation, float scale, Vector3 cell, Vector3 world)
    {
        // Each row is checked through both overloads outwards and then back, so a sign or order
        // error in one direction cannot cancel out in the other.
        var field = Row(position, rotation, scale);
        AssertNear(world, field.GetWorldFromField(cell, Opt.Default), name);
        AssertNear(world, field.GetWorldFromField(cell.X, cell.Y, cell.Z, Opt.Default), name);
        AssertNear(cell, field.GetFieldFromWorld(world, Opt.Default), name);
    }

    public static TheoryData<Vector3, Opt, Vector3> Options => new()
    {
        { new(0.5f, 0, 0), Opt.Default, new(0.5f, 0, 0) },
        { new(0.5f, 0, 0), Opt.Rounded, new(0, 0, 0) },       // a half goes to the even neighbour
        { new(1.5f, 0, 0), Opt.Rounded, new(2, 0, 0) },
        { new(3, 0, 0), Opt.Clamped, new(2, 0, 0) },
        { new(-0.7f, 0.4f, 0), Opt.Clamped, new(0, 0, 0) },
        { new(2.6f, 0, 0), Opt.Clamped | Opt.Rounded, new(2, 0, 0) }, // rounded to 3 first, then clamped
        { new(-0.4f, 0, 0), Opt.Clamped | Opt.Rounded, new(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Rounding_and_clamping_apply_to_both_directions(Vector3 cell, Opt opt, Vector3 expected)
    {
        var field = Row();
        // The option is applied to the cell before it is converted, so the result must equal the
        // plain conversion of the expected cell.
        AssertNear(field.GetWorldFromField(expected, Opt.Default), field.GetWorldFromField(cell, opt), "to world");
        // The way out uses Default so that the unrounded coordinate reaches the way back, where
        // the option is then applied. World x is 0.75 for cell 0.5 and −0.75 for cell 1.5, both
        // exact in a float, so the halves stay halves.
        AssertNear(expected, field.GetFieldFromWorld(field.GetWorldFromField(cell, Opt.Default), opt), "to cell");
    }

    [Fact]
    public void The_nullable_forms_are_absent_outside_the_grid_and_the_upper_bound_is_excluded()
    {
        var field = Row();
        // A coordinate is inside from 0 up to but not including the count, so with three cells 3
        // is out; below, y = 1 is out because y has a single cell.
        Assert.Null(field.GetWorldFromFieldNullable(new Vector3(3, 0, 0), Opt.Default));
        Assert.Null(field.GetWorldFromFieldNullable(-0.1f, 0, 0, Opt.Clamped)); // tested before the clamp
        Assert.Null(field.GetWorldFromFieldNullable(0, 1, 0, Opt.Default));
        AssertNear(new Vector3(-1.5f, 0, 0), field.GetWorldFromFieldNullable(new Vector3(2, 0, 0), Opt.Default)!.Value, "inside");

        Assert.Null(field.GetFieldFromWorldNullable(new Vector3(-3, 0, 0), Opt.Default)); // cell 3
        // Tested after the option: clamping brings it in.
        AssertNear(new Vector3(2, 0, 0), field.GetFieldFromWorldNullable(new Vector3(-3, 0, 0), Opt.Clamped)!.Value, "clamped");
        Assert.Throws<NotImplementedException>(() => field.WorldPosFromCellNum(1));
    }

    [Fact]
    public void With_the_scale_ignored_only_the_way_back_divides_by_it()
    {
        var ignoring = Row(scale: 2, scaleIgnore: true);
        // Cell 2 is at local −1.5 and stays there, as the scale of 2 is ignored on the way out.
        AssertNear(new Vector3(-1.5f, 0, 0), ignoring.GetWorldFromField(new Vector3(2, 0, 0), Opt.Default), "out");
        // On the way back −1.5 is divided by 2 to −0.75, and (1.5 + 0.75) / 1.5 gives 1.5, so this
        // setting does not return to cell 2.
        AssertNear(new Vector3(1.5f, 0, 0), ignoring.GetFieldFromWorld(new Vector3(-1.5f, 0, 0), Opt.Default), "back");

        var scaled = Row(scale: 2, scaleIgnore: false);
        // With the scale applied both ways, −1.5 × 2 = −3 goes out, and −3 comes back to cell 2.
        AssertNear(new Vector3(-3, 0, 0), scaled.GetWorldFromField(new Vector3(2, 0, 0), Opt.Default), "out");
        AssertNear(new Vector3(2, 0, 0), scaled.GetFieldFromWorld(new Vector3(-3, 0, 0), Opt.Default), "back");
    }

    [Fact]
    public void An_axis_of_no_size_has_coordinate_0()
    {
        var host = new HeadlessHost();
        var field = host.Scene.CreateObject("Flat").AddComponent<Field>();
        // A cell size of 0 on z leaves nothing to divide by. The coordinate must come out as
        // exactly 0, even for a world z of 7, and not as NaN or infinity.
        field.Configure(new Int3(4, 4, 1), new Vector3(1, 1, 0));
        Assert.Equal(0f, field.GetFieldFromWorld(new Vector3(0.3f, 0.2f, 7), Opt.Default).Z);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        // The tolerance absorbs the float error of rotations. A NaN distance fails as well,
        // because comparing NaN with < is false.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }
}
