using Tamsel.DebugTool;

namespace Outposts.Game.Tests.DebugTool;

public sealed class SnappingTests
{
    [Theory]
    // widgets, vertical bar, position → snap point
    [InlineData(2, true, 0.9f, 0f)]           // fewer than 3: always the start
    [InlineData(3, true, 0.9f, 1f)]           // points 0, 1
    [InlineData(3, true, 0.5f, 0f)]           // a tie goes to the lower point
    [InlineData(5, true, 0.4f, 1f / 3)]       // points 0, 1/3, 2/3, 1
    [InlineData(5, true, 0.5f, 1f / 3)]
    [InlineData(5, true, 0.84f, 1f)]
    [InlineData(5, false, 0.9f, 0f)]          // horizontal: 5 / 2 = 2.5 rounds to 2 columns
    [InlineData(6, false, 0.7f, 1f)]          // 3 columns: points 0, 1
    [InlineData(7, false, 0.3f, 0.5f)]        // 3.5 rounds to 4: points 0, 1/2, 1
    [InlineData(7, false, 0.2f, 0f)]
    public void The_nearest_snap_point_is_chosen(int widgets, bool vertical, float position, float expected)
    {
        Assert.Equal(expected, ScrollRectSnapping.SnapPoint(widgets, vertical, position), 5);
    }
}
