/*
 * Gives UI tests a known screen size and short calls for building widgets and playing input.
 * Building goes through UiPlacement, while input is set on the host and followed by a frame, so
 * its effects can be asserted as soon as a helper returns.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.TestSupport;

/// <summary>A fresh engine with a 1920 x 1080 screen and helpers that place widgets by their top-left corner.</summary>
public abstract class UITest : EngineTest
{
    /// <summary>
    /// The base constructor has already reset the engine, so the size is set on the fresh one; a
    /// derived constructor runs later and may choose another.
    /// </summary>
    protected UITest() => Screen.SetSize(1920, 1080);

    public override void Dispose()
    {
        // Undoes any size a test chose, before the base class resets the engine.
        Screen.SetSize(1920, 1080);
        base.Dispose();
    }

    protected static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0) => UiPlacement.NewCanvas(name, sortingOrder);

    /// <summary>A rect at (x, y) from the parent's top left, y downward, in canvas units.</summary>
    protected static RectTransform Place(Transform parent, string name, float x, float y, float w, float h)
        => UiPlacement.Place(parent, name, x, y, w, h);

    protected static T Add<T>(Transform parent, string name, float x, float y, float w, float h) where T : Component, new()
        => UiPlacement.Add<T>(parent, name, x, y, w, h);

    /// <summary>A button with an image as its target graphic.</summary>
    protected static Button NewButton(Transform parent, string name, float x, float y, float w = 100, float h = 50)
    {
        var rt = Place(parent, name, x, y, w, h);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    protected void Frame() => host.Frame();

    protected void MoveMouse(float x, float y)
    {
        host.Input.MoveMouse(new Vector2(x, y));
        host.Frame();
    }

    protected void Press(float x, float y)
    {
        host.Input.MoveMouse(new Vector2(x, y)).PressMouse();
        host.Frame();
    }

    /// <summary>
    /// Moves the pointer before letting go: Press(10, 10) then Release(200, 10) ends 190 units from
    /// where it began.
    /// </summary>
    protected void Release(float x, float y)
    {
        host.Input.MoveMouse(new Vector2(x, y)).ReleaseMouse();
        host.Frame();
    }

    /// <summary>
    /// Takes two frames, so the press is processed before the release.
    /// </summary>
    protected void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    protected void Tap(Kartwheel.Platform.Controls.KeyCode key)
    {
        host.Input.Press(key);
        host.Frame();
        // Released only after a frame has run with the key down.
        host.Input.Release(key);
        host.Frame();
    }
}
