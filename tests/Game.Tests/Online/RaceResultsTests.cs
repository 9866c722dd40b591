/*
 * Feeds finish events from two bare clients and one local announcement into a NetworkRaceResults
 * and checks which ones count. Bad and repeated events are sent early, and their absence is
 * checked only after further frames have given them time to arrive. At the end the last racer
 * leaves, which must complete the results.
 */
using Kartwheel.Game.Karts;
using Kartwheel.Game.Online;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;

namespace Kartwheel.Game.Tests.Online;

/// <summary>Finishes of an online race: each owner's word, taken in the room's one order.</summary>
public sealed class RaceResultsTests : OnlineFixture
{
    [Fact]
    public void Finishes_are_taken_in_the_order_the_room_hears_them_once_per_player_and_only_with_a_time()
    {
        var a = AddPeer("A", "R", create: true, new Dictionary<string, object?> { [NetworkManager.PrefabPathKey] = "Karts/Online/A" });
        var b = AddPeer("B", "R", create: false);
        ConnectHere();
        JoinHere("R");
        var results = new SceneObject("Results").AddComponent<NetworkRaceResults>();
        host.Frame();

        b.Client.RaiseEvent(NetworkRaceResults.KartFinishedEventCode, new object?[] { 31.5f }, Rooms.ReceiverGroup.All);
        // Not a time, and a second word from the same player: neither counts.
        a.Client.RaiseEvent(NetworkRaceResults.KartFinishedEventCode, new object?[] { "first!" }, Rooms.ReceiverGroup.All);
        b.Client.RaiseEvent(NetworkRaceResults.KartFinishedEventCode, new object?[] { 1f }, Rooms.ReceiverGroup.All);
        Until(() => results.finishers.Count == 1, "B's finish");
        // Announced only after B's finish is in, which fixes the order: B first, this device
        // second.
        results.AnnounceFinish(new SceneObject("Kart").AddComponent<Kart>());
        Until(() => results.finishers.Count == 2, "two finishes");
        Settle();
        Assert.Equal(2, results.finishers.Count);
        // The time is still 31.5 and not 1, so B's second event did not overwrite the first. 31.5
        // has an exact binary form, so the float sent equals the double compared.
        Assert.Equal((1, b.Actor, "B", 31.5), (results.finishers[0].place, results.finishers[0].actorNumber, results.finishers[0].nickName, results.finishers[0].raceTime));
        Assert.Equal(2, results.finishers[1].place);
        Assert.True(results.finishers[1].isLocal);
        Assert.False(results.EveryoneDone, "A is still racing");

        // Read before A leaves, to compare with the number noted afterwards.
        var actorA = a.Actor;
        a.Client.LeaveRoom();
        Until(() => results.leftBeforeFinish.Count == 1, "A's leaving is noted");
        Assert.Equal(actorA, results.leftBeforeFinish[0]);
        // B and this device have finished and A is gone, so nobody is left to wait for.
        Assert.True(results.EveryoneDone);
    }
}
