/*
 * Holds two enum mappings to a match by name, each in the direction it is used: causes go from the
 * room server to the engine, targets from the engine to the room server. Walking the source enum
 * shows that each value maps, and comparing the sorted names catches a member that only one side
 * has.
 */
using Kartwheel.Platform.Networking;
using GameCause = Kartwheel.Platform.Networking.DisconnectCause;
using GameTarget = Kartwheel.Platform.Networking.RpcTarget;
using RoomsCause = Kartwheel.Rooms.DisconnectCause;
using RoomsTarget = Kartwheel.Rooms.RpcTarget;

namespace Kartwheel.Platform.Tests.Networking;

/// <summary>The room server's enums and the engine's must stay one to one as either grows.</summary>
public sealed class RoomsMappingTests
{
    [Fact]
    public void Every_disconnect_cause_maps_to_the_one_of_its_name_and_none_is_left_out()
    {
        foreach (var cause in Enum.GetValues<RoomsCause>())
            Assert.Equal(cause.ToString(), NetworkDispatcher.Map(cause).ToString());
        Assert.Equal(Enum.GetNames<GameCause>().Order(), Enum.GetNames<RoomsCause>().Order());
    }

    [Fact]
    public void Every_rpc_target_maps_to_the_one_of_its_name_and_none_is_left_out()
    {
        foreach (var target in Enum.GetValues<GameTarget>())
            Assert.Equal(target.ToString(), NetworkService.Map(target).ToString());
        Assert.Equal(Enum.GetNames<GameTarget>().Order(), Enum.GetNames<RoomsTarget>().Order());
    }

    [Fact]
    public void An_unknown_value_is_refused_rather_than_read_as_another()
    {
        // C# does not range check an enum cast, so 200 reaches Map as it is and Map itself must
        // throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => NetworkDispatcher.Map((RoomsCause)200));
        Assert.Throws<ArgumentOutOfRangeException>(() => NetworkService.Map((GameTarget)200));
    }
}
