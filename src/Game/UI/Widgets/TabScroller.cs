/*
 * Turns button clicks, swipes and keys into page steps and slides the container to the page at
 * curTabIndex. Awake records the container's resting position, from which each page's offset is
 * reckoned, and Update measures the page count before it reads input. Input ends in Move, which
 * checks the range, changes curTabIndex, replaces a running Scroll sequence and raises
 * PageChanged. Place sets the position without a slide when the component is disabled or no
 * sequence was started.
 */
using System.Collections;
using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>
/// A paged view: slides its content by whole pages through a forward and a back button, a swipe
/// (a mouse drag too), and on the desktop also Page Up / Page Down and the gamepad's shoulders.
/// </summary>
public class TabScroller : Component
{
    public enum Orientation { Horizontal = 0, Vertical = 1 }

    public Orientation orientation = Orientation.Horizontal;
    public Button? positiveButton;
    public Button? negativeButton;
    public RectTransform? container;
    public float tabWidth = 450f;
    public float scrollDuration = 1f;
    public bool moving;
    public int curTabIndex;
    public int numOfTabs;
    public Vector2 velocity;
    public Vector2 startPos;
    /// <summary>Page Up / Page Down and the shoulders move pages too (off for a scroller that is not on the screen in front).</summary>
    public bool keysMovePages = true;

    /// <summary>
    /// The slide in progress, kept so that Move and OnDisable can stop it; null when none runs.
    /// </summary>
    [NonSerialized] Sequence? scroll;

    /// <summary>Raised after each change of page, with the new page.</summary>
    public event Action<int>? PageChanged;

    /// <summary>
    /// Higher pages shift the content towards negative coordinates: from a start of 0 with pages of
    /// 450, page 2 rests at -900.
    /// </summary>
    public float Target => (orientation == Orientation.Horizontal ? startPos.X : startPos.Y) - tabWidth * curTabIndex;

    protected override void Awake()
    {
        if (container == null && transform.childCount > 0) container = transform.GetChild(0) as RectTransform;
        if (container != null) startPos = container.anchoredPosition;
        positiveButton?.onClick.AddListener(() => Move(1));
        negativeButton?.onClick.AddListener(() => Move(-1));
    }

    /// <summary>Measures the pages once (container size over page size) and gives their number.</summary>
    public int MeasurePages()
    {
        // A count above zero is kept, whether preset or measured, while a result of 0 is measured
        // again on the next call.
        if (numOfTabs == 0 && container != null && tabWidth > 0f)
        {
            var size = orientation == Orientation.Horizontal ? container.rect.width : container.rect.height;
            // The cast drops a partial page: 1400 / 450 gives 3.
            numOfTabs = (int)(size / tabWidth);
        }
        return numOfTabs;
    }

    protected override void Update()
    {
        MeasurePages();
        if (SwipeInput.GetSwipe(out var swipe) && !moving)
        {
            var horizontal = swipe.dir.X != 0f;
            // Only a swipe along the scroller's own axis counts; the other component is then
            // expected to be 0, so the sum is the signed step.
            if (horizontal == (orientation == Orientation.Horizontal)) Move((int)(swipe.dir.X + swipe.dir.Y));
        }
        if (keysMovePages && !moving)
        {
            if (Input.GetKeyDown(KeyCode.PageDown) || Input.GetButtonDown(GamepadButton.RightShoulder)) Move(1);
            else if (Input.GetKeyDown(KeyCode.PageUp) || Input.GetButtonDown(GamepadButton.LeftShoulder)) Move(-1);
        }
        UpdateButtons();
    }

    void UpdateButtons()
    {
        // A single page needs no page buttons.
        var paged = numOfTabs > 1;
        if (positiveButton != null && positiveButton.gameObject.activeSelf != paged) positiveButton.gameObject.SetActive(paged);
        if (negativeButton != null && negativeButton.gameObject.activeSelf != paged) negativeButton.gameObject.SetActive(paged);
        if (positiveButton != null) positiveButton.interactable = curTabIndex + 1 < numOfTabs;
        if (negativeButton != null) negativeButton.interactable = curTabIndex > 0;
    }

    public void Move(int dir)
    {
        var next = curTabIndex + dir;
        // Steps past either end are dropped without an event; while numOfTabs is still 0, every
        // step is.
        if (next < 0 || next > numOfTabs - 1) return;
        curTabIndex = next;
        if (scroll != null) StopSequence(scroll);
        scroll = isActiveAndEnabled ? StartSequence(Scroll(scrollDuration)) : null;
        if (scroll == null) Place();
        PageChanged?.Invoke(curTabIndex);
    }

    public void SetFocus(int index)
    {
        if (index == curTabIndex || curTabIndex < 0 || curTabIndex > numOfTabs - 1) return;
        curTabIndex = index;
        // A step of 0 keeps the index just stored but still starts the slide and raises
        // PageChanged.
        Move(0);
    }

    IEnumerator Scroll(float duration)
    {
        moving = true;
        var p = 0f;
        var target = orientation == Orientation.Horizontal ? new Vector2(startPos.X - tabWidth * curTabIndex, startPos.Y) : new Vector2(startPos.X, startPos.Y - tabWidth * curTabIndex);
        var from = container != null ? container.anchoredPosition : startPos;
        while (p <= 1f)
        {
            // Progress grows by the frame's share of the duration, so 0.02 s frames over 1 s take
            // about 50 steps; the floor avoids dividing by zero.
            p += Time.deltaTime / MathF.Max(duration, 1e-4f);
            if (container != null)
            {
                var vx = velocity.X;
                var vy = velocity.Y;
                var x = MathX.SmoothDamp(from.X, target.X, ref vx, p, Time.deltaTime);
                var y = MathX.SmoothDamp(from.Y, target.Y, ref vy, p, Time.deltaTime);
                velocity = new Vector2(vx, vy);
                container.anchoredPosition = new Vector2(x, y);
            }
            if (p > 1f) break;
            yield return null;
        }
        // Damping need not land exactly on the page, so the last step sets it.
        if (container != null) container.anchoredPosition = target;
        moving = false;
        scroll = null;
    }

    protected override void OnDisable()
    {
        // A stopped sequence never reaches its own ending, so the position and the moving flag are
        // settled here.
        if (scroll != null) StopSequence(scroll);
        scroll = null;
        Place();
        moving = false;
    }

    void Place()
    {
        if (container == null) return;
        var pos = container.anchoredPosition;
        container.anchoredPosition = orientation == Orientation.Horizontal ? new Vector2(startPos.X - tabWidth * curTabIndex, pos.Y) : new Vector2(pos.X, Target);
    }
}
