using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Ads;

/// <summary>
/// The built-in ad provider: its ads are the game's own cards, loaded on this machine after a
/// short delay, so nothing ever leaves it. Tests can make loads fail. Loads finish inside the
/// frame loop (a hidden updater kept across scene loads), so every ad event arrives on the main thread.
/// </summary>
public static class HouseAds
{
    /// <summary>Real seconds a load takes.</summary>
    public static float loadDelay = 0.5f;

    /// <summary>The cards the ads show, in turn.</summary>
    public static readonly List<HouseAdCard> cards = new();

    static readonly List<HouseAd> loading = new();
    static readonly List<HouseAd> finished = new();
    static readonly List<BannerView> banners = new();
    static int failuresLeft;
    static bool failAlways;
    static string failureMessage = "No fill";
    static int nextCard;
    static Updater? updater;

    /// <summary>The full-screen ad on the screen now, if any.</summary>
    public static HouseAd? Presented { get; private set; }

    public static bool Initialized { get; private set; }

    static HouseAds() => Engine.RegisterReset(Reset);

    public static void Initialize(Action? onComplete)
    {
        if (!Initialized) Log.Info("House ads ready");
        Initialized = true;
        onComplete?.Invoke();
    }

    /// <summary>The next <paramref name="count"/> loads fail with the message.</summary>
    public static void FailNext(int count, string message = "No fill")
    {
        failuresLeft = Math.Max(0, count);
        failureMessage = message;
    }

    /// <summary>Every load fails (no ads to serve) until switched off.</summary>
    public static void FailAlways(bool on, string message = "No fill")
    {
        failAlways = on;
        failureMessage = message;
    }

    /// <summary>The banners that exist and are not destroyed, newest last.</summary>
    public static IReadOnlyList<BannerView> Banners => banners;

    internal static void Track(HouseAd ad)
    {
        if (ad is BannerView b && !banners.Contains(b)) banners.Add(b);
        if (!loading.Contains(ad)) loading.Add(ad);
        EnsureUpdater();
    }

    internal static void Untrack(HouseAd ad) => loading.Remove(ad);

    internal static void Forget(BannerView banner) => banners.Remove(banner);

    internal static string? TakeFailure()
    {
        if (failAlways) return failureMessage;
        if (failuresLeft <= 0) return null;
        failuresLeft--;
        return failureMessage;
    }

    internal static HouseAdCard? NextCard()
    {
        if (cards.Count == 0) return null;
        var card = cards[nextCard % cards.Count];
        nextCard++;
        return card;
    }

    internal static void Present(HouseAd ad) => Presented = ad;

    internal static void Dismiss(HouseAd ad)
    {
        if (ReferenceEquals(Presented, ad)) Presented = null;
    }

    /// <summary>Advances the loads by real time; runs from the updater each frame.</summary>
    internal static void Advance(float realSeconds)
    {
        finished.Clear();
        for (var i = 0; i < loading.Count; i++)
        {
            var ad = loading[i];
            ad.LoadLeft -= realSeconds;
            if (ad.LoadLeft <= 0f) finished.Add(ad);
        }
        for (var i = 0; i < finished.Count; i++)
        {
            loading.Remove(finished[i]);
            // A handler may start a new load (a retry) of the same or another ad.
            finished[i].FinishLoad();
        }
        finished.Clear();
    }

    static void EnsureUpdater()
    {
        if (updater != null && !updater.destroyed) return;
        var go = new SceneObject("HouseAds");
        updater = go.AddComponent<Updater>();
        DontDestroyOnLoad(go);
    }

    static void DontDestroyOnLoad(SceneObject go) => EngineObject.DontDestroyOnLoad(go);

    static void Reset()
    {
        loadDelay = 0.5f;
        cards.Clear();
        loading.Clear();
        finished.Clear();
        banners.Clear();
        failuresLeft = 0;
        failAlways = false;
        failureMessage = "No fill";
        nextCard = 0;
        updater = null;
        Presented = null;
        Initialized = false;
    }

    sealed class Updater : Component
    {
        protected internal override void Update() => Advance(Time.unscaledDeltaTime);
    }
}
