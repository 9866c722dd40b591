namespace Kartwheel.Platform.Networking;

/// <summary>Delivers the room client's callbacks on the main thread, in the input phase of the frame.</summary>
internal static class NetworkSystem
{
    internal static void Poll() => NetworkService.Poll();

    internal static void Reset() => NetworkService.Reset();
}
