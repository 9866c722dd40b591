using System.Collections;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>
/// Fades one UI group between opaque and transparent in real time, so curtains still move while
/// the game is paused. Fading in makes the group transparent (the scene shows), fading out makes
/// it opaque. The group swallows pointers while it lifts and once it is down.
/// </summary>
public class UIFader : Component
{
    public CanvasGroup? parentGroup;
    public float defDuration = 1f;
    public bool fadeInOnStart = true;
    public bool loop;
    public bool overrideExsitingFades;
    public bool animating;

    // The fade in progress.
    [NonSerialized] bool fadeIn;
    [NonSerialized] float duration;
    [NonSerialized] Action? onComplete;
    [NonSerialized] float percent;
    [NonSerialized] float speed;

    /// <summary>Progress of the running fade, 0..1.</summary>
    public float Percent => percent;

    protected override void OnEnable()
    {
        if (!fadeInOnStart) return;
        if (loop) FadeInLoop();
        else FadeIn(null, -1f);
    }

    /// <summary>Opaque to transparent; −1 uses <see cref="defDuration"/>.</summary>
    public void FadeIn(Action? OnComplete = null, float duration = -1f) => Request(true, OnComplete, duration);

    /// <summary>Transparent to opaque; −1 uses <see cref="defDuration"/>.</summary>
    public void FadeOut(Action? OnComplete = null, float duration = -1f) => Request(false, OnComplete, duration);

    public void FadeInLoop()
    {
        if (loop) FadeIn(FadeOutLoop, -1f);
    }

    public void FadeOutLoop()
    {
        if (loop) FadeOut(FadeInLoop, -1f);
    }

    void Request(bool inward, Action? complete, float seconds)
    {
        if (!overrideExsitingFades && animating) return;
        if (seconds == -1f) seconds = defDuration;
        // Any other negative (or a broken number) would never finish: treat it as instant.
        if (!(seconds > 0f)) seconds = 0f;
        if (!isActiveAndEnabled)
        {
            // A fader that cannot run a sequence still lands where it was asked to.
            Finish(inward);
            animating = false;
            complete?.Invoke();
            return;
        }
        StopAllSequences();
        animating = false;
        StartSequence(Fade(seconds, inward, complete));
    }

    /// <summary>The fade itself: one step a frame on the unscaled clock, then the completion step.</summary>
    internal IEnumerator Fade(float duration, bool fadeIn, Action? OnComplete)
    {
        this.fadeIn = fadeIn;
        this.duration = duration;
        onComplete = OnComplete;
        animating = true;
        if (parentGroup != null) parentGroup.blocksRaycasts = fadeIn;
        percent = 0f;
        speed = duration > 0f ? 1f / duration : float.PositiveInfinity;
        var from = fadeIn ? 1f : 0f;
        var to = fadeIn ? 0f : 1f;
        do
        {
            percent = float.IsPositiveInfinity(speed) ? 1f : percent + speed * Time.unscaledDeltaTime;
            if (parentGroup != null) parentGroup.alpha = from + (to - from) * Math.Clamp(percent, 0f, 1f);
            yield return null;
        }
        while (percent < 1f);
        Finish(fadeIn);
        animating = false;
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
    }

    void Finish(bool inward)
    {
        if (parentGroup == null) return;
        parentGroup.alpha = inward ? 0f : 1f;
        parentGroup.blocksRaycasts = !inward;
    }

    protected override void OnDisable()
    {
        // Sequences stop with the object; a fade cut short this way never completes.
        animating = false;
        onComplete = null;
    }

    internal (bool fadeIn, float duration, float speed) Current => (fadeIn, duration, speed);
}
