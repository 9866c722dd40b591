using System.Numerics;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Karts;

/// <summary>
/// Recognises a quick stroke of the first finger (or of the mouse, which stands in for one) as a
/// swipe left, right, up or down. Poll <see cref="GetSwipe"/>; a swipe stays reported until the
/// detector's next frame. Directions are y-up: a stroke towards the top of the screen is up.
/// </summary>
public static class SwipeInput
{
    public static float maxSwipeTime = 0.5f;
    public static float minSwipeDst = 50f;

    static Dummy? dummy;
    static float startTime, endTime;
    static Vector2 startPos, endPos;
    static float swipeTime;
    static float sqrLength;
    static bool swipeActive;
    static bool wasSwiping;
    static Vector2 dir;
    static Vector2 delta;
    static bool tracking;

    static SwipeInput() => Engine.RegisterReset(() =>
    {
        dummy = null;
        maxSwipeTime = 0.5f;
        minSwipeDst = 50f;
        startTime = endTime = swipeTime = sqrLength = 0f;
        startPos = endPos = dir = delta = Vector2.Zero;
        swipeActive = wasSwiping = tracking = false;
    });

    /// <summary>Fills the record from the last stroke and says whether a swipe was recognised this frame.</summary>
    public static bool GetSwipe(out SwipeData swipeData)
    {
        Initialize();
        swipeData = new SwipeData { dir = dir, delta = delta, sqrStrength = sqrLength, time = swipeTime };
        return swipeActive;
    }

    /// <summary>Makes the hidden updater when there is no live one (after a scene change, for one).</summary>
    public static void Initialize()
    {
        if (dummy != null) return;
        var go = new SceneObject("SwipeInputHandler");
        dummy = go.AddComponent<Dummy>();
        dummy.OnUpdate += Update;
    }

    public static void Update()
    {
        if (wasSwiping) swipeActive = false;
        MobileInput();
        wasSwiping = swipeActive;
    }

    public static void MobileInput()
    {
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        // The screen's y grows downward; swipes are reported y-up.
        var p = new Vector2(t.position.X, -t.position.Y);
        if (t.phase == TouchPhase.Began)
        {
            startPos = p;
            startTime = Time.time;
            tracking = true;
        }
        else if (t.phase == TouchPhase.Ended && tracking)
        {
            tracking = false;
            endPos = p;
            endTime = Time.time;
            swipeTime = endTime - startTime;
            delta = endPos - startPos;
            sqrLength = delta.LengthSquared();
            if (swipeTime < maxSwipeTime && sqrLength > minSwipeDst * minSwipeDst)
            {
                swipeActive = true;
                SwipeControl(delta);
            }
        }
    }

    public static void SwipeControl(Vector2 delta)
    {
        if (MathF.Abs(delta.X) >= MathF.Abs(delta.Y)) dir = new Vector2(delta.X > 0 ? 1 : -1, 0);
        else dir = new Vector2(0, delta.Y > 0 ? 1 : -1);
    }

    /// <summary>The hidden updater that runs the detector each frame.</summary>
    public sealed class Dummy : Component
    {
        public event Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }
}
