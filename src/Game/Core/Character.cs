using System.Text.Json.Serialization;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Core;

/// <summary>A driver with its kart: stats, paint colours and the templates built for it.</summary>
public sealed class Character : DataAsset
{
    static Character() => Content.ContentJson.Install();

    public const float speedMin = 50f, speedMax = 100f;
    public const float accelerationMin = 4f, accelerationMax = 8f;
    public const int healthMin = 1, healthMax = 5;
    public const float recoveryTimeMin = 0.5f, recoveryTimeMax = 3f;
    /// <summary>
    /// The drive the speed stat gives at its two ends. The stat's whole range maps onto this
    /// narrower band, so the fastest driver is quickest on a straight without leaving the rest
    /// behind: the better handling and acceleration of the slower ones can make up for it.
    /// </summary>
    public const float driveSpeedMin = 84f, driveSpeedMax = 95f;

    /// <summary>Portrait for the selection list, the HUD health panel and the end screen.</summary>
    [JsonIgnore] public Sprite? icon;
    public bool locked;
    [JsonIgnore] public SceneObject? prefabOffline;
    [JsonIgnore] public SceneObject? prefabOnline;
    [JsonIgnore] public SceneObject? previewPrefab;
    public float speed;
    public float acceleration;
    public float steerAngle;
    public float driftSteerAngle;
    public int health;
    public float recoveryTime;
    [JsonInclude] internal List<Color> colors = new();

    /// <summary>Content that is not in the JSON: the look of the kart (body shape, figure) as a free-form style name.</summary>
    public string style = "";

    public IReadOnlyList<Color> Colors => colors;

    /// <summary>The kart's drive (units/s²) from its speed stat; the body's drag makes a top speed of it.</summary>
    [JsonIgnore]
    public float DriveSpeed => driveSpeedMin + (driveSpeedMax - driveSpeedMin) * (speed - speedMin) / (speedMax - speedMin);

    public string onlinePrefabResourcesPath => GameSettings.GetResourcesPrefabPath(prefabOnline);

    public Color GetColor(int index) => index >= 0 && index < colors.Count ? colors[index] : colors[0];

    public void SetColors(IEnumerable<Color> values)
    {
        colors = new List<Color>(values);
    }

    public override void Validate(List<string> errors)
    {
        if (speed < speedMin || speed > speedMax) errors.Add($"speed: must be between {speedMin} and {speedMax}");
        if (acceleration < accelerationMin || acceleration > accelerationMax) errors.Add($"acceleration: must be between {accelerationMin} and {accelerationMax}");
        if (health < healthMin || health > healthMax) errors.Add($"health: must be between {healthMin} and {healthMax}");
        if (recoveryTime < recoveryTimeMin || recoveryTime > recoveryTimeMax) errors.Add($"recoveryTime: must be between {recoveryTimeMin} and {recoveryTimeMax}");
        if (steerAngle <= 0) errors.Add("steerAngle: must be greater than 0");
        if (driftSteerAngle <= 0) errors.Add("driftSteerAngle: must be greater than 0");
        if (colors.Count == 0) errors.Add("colors: needs at least one colour");
    }
}
