using System.Text.Json.Serialization;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Core;

/// <summary>A track as the menus and the race see it; its display name is the asset's name.</summary>
public sealed class Map : DataAsset
{
    public int sceneBuildIndex;
    [JsonIgnore] public Sprite? icon;
    public int laps;
}
