using Kartwheel.Game.Race;

namespace Kartwheel.Game.Tests.Race;

public sealed class GridSlotTests
{
    [Theory]
    [InlineData(3, new[] { 1, 3, 5 }, 8, 2)]
    // Actor numbers are not given again: latecomers past the grid take the free slots in actor order.
    [InlineData(9, new[] { 2, 3, 9, 10 }, 4, 0)]
    [InlineData(10, new[] { 2, 3, 9, 10 }, 4, 3)]
    [InlineData(9, new[] { 1, 2, 3, 4, 9 }, 4, -1)]
    [InlineData(0, new[] { 1 }, 4, -1)]
    public void Each_player_has_its_own_slot(int actor, int[] room, int slots, int expected)
        => Assert.Equal(expected, GameManager.GridSlot(actor, room, slots));
}
