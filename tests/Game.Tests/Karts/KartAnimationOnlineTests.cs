/*
 * Checks that a kart created through the network takes its colour from its player's room
 * properties. The test registers the driver's kart, joins a room on the local server, stores the
 * colour choice and switches to online mode, all before it instantiates the kart. Frames of 0.02
 * seconds then let the kart paint itself.
 */
using System.Numerics;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Rendering;
using Kartwheel.Rooms;

namespace Kartwheel.Game.Tests.Karts;

/// <summary>The online kart against a room server on 127.0.0.1.</summary>
public sealed class KartAnimationOnlineTests : EngineTest
{
    const string Version = "0.1";
    readonly LocalRoomServer server = new(Version);

    public KartAnimationOnlineTests() : base(0.02f)
    {
        server.Serve("Ana");
    }

    public override void Dispose()
    {
        // The client shuts down while the engine and server still exist; the server goes last.
        NetworkService.Shutdown();
        base.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// A player who has chosen nothing gets colour 0.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(null, 0)]
    public void The_owned_kart_is_painted_in_its_players_chosen_colour(int? chosen, int shown)
    {
        var driver = KartFixture.Driver();
        KartContent.Register(new[] { driver });
        KartFixture.Ground();
        Assert.True(NetworkService.ConnectUsingSettings());
        Until(() => NetworkService.IsConnectedAndReady, "connected");
        NetworkService.CreateRoom("R");
        Until(() => NetworkService.InRoom, "in the room");
        if (chosen != null) NetworkService.SetPlayerCustomProperties(new PropertyTable { [KartAnimation.ColorIndexKey] = chosen.Value });
        GameSettings.gameMode = GameSettings.GameMode.Online;

        var copy = NetworkService.Instantiate(KartContent.OnlinePath(driver), new Vector3(0f, 0.02f, 0f), Quaternion.Identity)!;
        // Painting happens in the frames after creation, so the colour is read only once two have
        // run.
        host.RunFrames(2);
        var anim = copy.GetComponent<KartAnimation>()!;
        Assert.True(anim.IsPlayer);
        Assert.Equal(driver.GetColor(shown), anim.kartModel!.GetComponent<MeshRenderer>()!.material!.color);
    }
}
