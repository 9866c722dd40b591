using Kartwheel.Game.Pooling;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Audio;

/// <summary>
/// The companion of a pooled audio source: follows its target while it plays and gives the
/// source back to the pool (by deactivating it) 0.1 s plus twice its clip's length after it
/// was handed out, whatever its pitch and whether it was stopped early.
/// </summary>
public sealed class PoolAudioSource : Component, IPooledObject
{
    /// <summary>Whose position the source copies every frame; none keeps it where it is.</summary>
    public Transform? target;

    AudioSource? source;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        // Found when the pool is made, not at the first sound of the race.
        PrepareInvoke(nameof(ResetDelayed));
        PrepareInvoke(nameof(Disable));
    }

    public void ResetObj()
    {
        // The caller sets the clip right after the hand-out; give it a moment before reading it.
        Invoke(nameof(ResetDelayed), 0.1f);
    }

    void ResetDelayed()
    {
        if (source is null || source == null) source = GetComponent<AudioSource>();
        var delay = 10f;
        var clip = source?.clip;
        if (clip is not null) delay = clip.length * 2f;
        Invoke(nameof(Disable), delay);
    }

    protected override void Update()
    {
        if (target) transform.position = target!.position;
    }

    void Disable() => gameObject.SetActive(false);
}
