using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Audio;

/// <summary>
/// The stop fades of <see cref="AudioManager"/>: each eases a number from a start volume to 0
/// over its duration in game time (out-quad, the usual tween default), writes it to the source
/// registered under its name on every step, and stops that source at the end. The fades run
/// from one hidden component that survives scene loads, made on the first fade.
/// </summary>
internal sealed class VolumeFades : Component
{
    struct Fade
    {
        public string name;
        public float from, duration;
        public double start;
    }

    static VolumeFades? runner;
    readonly List<Fade> fades = new();

    public static int Running => runner is null || runner == null ? 0 : runner.fades.Count;

    public static void Start(string name, float from, float duration)
    {
        if (runner is null || runner == null)
        {
            var go = new SceneObject("AudioManagerFades");
            DontDestroyOnLoad(go);
            runner = go.AddComponent<VolumeFades>();
        }
        runner.fades.Add(new Fade { name = name, from = from, duration = duration, start = Time.timeAsDouble });
    }

    protected override void Update()
    {
        var now = Time.timeAsDouble;
        for (var i = 0; i < fades.Count; i++)
        {
            var f = fades[i];
            var t = (float)Math.Clamp((now - f.start) / f.duration + 1e-6, 0.0, 1.0);
            var eased = t * (2f - t);
            AudioManager.SetVolume(f.name, f.from * (1f - eased));
            if (t >= 1f)
            {
                fades.RemoveAt(i--);
                AudioManager.Stop(f.name, 0f);
            }
        }
    }
}
