using System.Text.Json.Serialization;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Core;

/// <summary>A track as the menus and the race see it; its display name is the asset's name.</summary>
public sealed class Map : DataAsset
{
    public int sceneBuildIndex;
    public int laps;

    Sprite? iconValue;
    Func<Sprite?>? iconSource;

    /// <summary>The track's picture for lists and buttons; drawn the first time it is asked for.</summary>
    [JsonIgnore]
    public Sprite? icon
    {
        get
        {
            if (iconSource != null)
            {
                iconValue = iconSource();
                iconSource = null;
            }
            return iconValue;
        }
        set
        {
            iconValue = value;
            iconSource = null;
        }
    }

    /// <summary>The icon is drawn by <paramref name="source"/> when first asked for (a headless race never asks).</summary>
    internal void DrawIconOnDemand(Func<Sprite?> source) => iconSource = source;

    /// <summary>True once the icon has been drawn or set.</summary>
    internal bool HasIcon => iconSource == null && iconValue != null;
}
