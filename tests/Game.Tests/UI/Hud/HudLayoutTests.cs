/*
 * Checks at six screen sizes that the listed HUD parts lie inside the screen and do not cover one
 * another. Each case sets the size, loads the race fixture, runs one frame and then compares the
 * parts' rectangles in screen pixels. The size is shared state, so Dispose puts it back.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Game.Tests.UI.Hud;

public sealed class HudLayoutTests : EngineTest
{
    /// <summary>
    /// Parts are looked up by these scene object names, so renaming one in the HUD fails the test
    /// until it is changed here too.
    /// </summary>
    static readonly string[] Parts =
    {
        "Health Panel", "Item Slot", "Timer Panel", "Place Panel", "Lap Panel", "Minimap", "Pause Button",
        "Steering", "Drift Button", "Use Item", "View Button", "Use Keys", "View Keys", "Drift Keys", "Pause Keys",
    };

    public HudLayoutTests() : base(0.05f) { }

    public override void Dispose()
    {
        Screen.SetSize(1920, 1080);
        base.Dispose();
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    [InlineData(3840, 2160)]
    public void Every_part_of_the_hud_is_on_screen_and_clear_of_the_others(int width, int height)
    {
        // Comes before the load, so the HUD is built and laid out at the size under test.
        Screen.SetSize(width, height);
        HudFixture.Load();
        host.Frame();
        var rects = new List<(string name, Rect rect)>();
        foreach (var name in Parts)
        {
            var go = SceneObject.Find(name);
            Assert.True(go?.transform is RectTransform, $"no {name} in the HUD");
            rects.Add((name, ((RectTransform)go!.transform).GetScreenRect()));
        }
        var screen = new Rect(0, 0, width, height);
        foreach (var (name, r) in rects)
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= screen.width && r.yMax <= screen.height, $"{name} at {r} leaves the {width} x {height} screen");
        // Starting j at i + 1 compares each pair once and no part with itself: 15 parts give 105
        // pairs.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].rect.Overlaps(rects[j].rect), $"{rects[i].name} {rects[i].rect} overlaps {rects[j].name} {rects[j].rect}");
    }
}
