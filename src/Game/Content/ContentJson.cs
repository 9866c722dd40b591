using System.Text.Json;
using System.Text.Json.Serialization;
using Kartwheel.Game.Core;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Content;

namespace Kartwheel.Game.Content;

/// <summary>
/// The game's data files described at compile time: the settings, the drivers and the tracks are
/// read without the serializer first working out their types by reflection (a large part of a
/// cold start). The loader's own options still decide how they are read.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameSettings))]
[JsonSerializable(typeof(Character))]
[JsonSerializable(typeof(TrackFile))]
internal sealed partial class ContentJson : JsonSerializerContext
{
    static int installed;

    /// <summary>Hands the descriptions to the data asset loader (once).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0) DataAssetLoader.AddTypeInfo(Default);
    }
}
