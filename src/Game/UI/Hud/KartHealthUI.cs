using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Hud;

/// <summary>The health panel: the player's driver portrait and a bar that slides to the kart's health.</summary>
public class KartHealthUI : Component
{
    /// <summary>Seconds the bar takes to reach a new value.</summary>
    public const float BarTweenDuration = 1f;

    public PlatformImage? bar;
    public PlatformImage? icon;

    [NonSerialized] Kart? watched;
    [NonSerialized] Tween barTween;
    // The bar's reader and writer for its tween, made once per bar: a hit in a race makes no new ones.
    [NonSerialized] PlatformImage? tweened;
    [NonSerialized] Func<float>? readFill;
    [NonSerialized] Action<float>? writeFill;

    protected override void Start()
    {
        if (bar == null) bar = FirstChildImage();
        var manager = GameManager.I;
        if (manager != null) manager.OnRaceStarted += StartRace;
        // The grid is known before the start: the intro flight already shows who the player is.
        ShowPortrait(GameManager.player);
    }

    void ShowPortrait(Kart? player)
    {
        // A driver without a portrait keeps the panel's stand-in picture.
        var portrait = player != null && player.character != null ? player.character.icon : null;
        if (icon != null && portrait != null) icon.sprite = portrait;
    }

    PlatformImage? FirstChildImage()
    {
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<PlatformImage>(true);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Race start: follow the player's kart and show its driver.</summary>
    public void StartRace()
    {
        var player = GameManager.player;
        if (player == null) return;
        if (watched != player)
        {
            watched = player;
            player.HealthChanged += UpdateHealth;
        }
        var driver = player.character;
        ShowPortrait(player);
        if (driver != null) UpdateHealth(driver.health);
    }

    void Bind(PlatformImage image)
    {
        tweened = image;
        readFill = () => image.fillAmount;
        writeFill = v => image.fillAmount = v;
    }

    /// <summary>Slides the bar from where it is to the share of the driver's full health.</summary>
    public void UpdateHealth(int health)
    {
        if (bar == null) return;
        var full = watched?.character?.health ?? GameManager.player?.character?.health ?? 0;
        var target = full > 0 ? Math.Clamp((float)health / full, 0f, 1f) : 0f;
        barTween.Kill();
        if (!ReferenceEquals(tweened, bar) || readFill == null || writeFill == null) Bind(bar);
        barTween = Tween.To(readFill!, writeFill!, target, BarTweenDuration).SetTarget(bar);
    }
}
