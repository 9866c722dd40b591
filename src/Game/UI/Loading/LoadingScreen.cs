using System.Numerics;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Widgets;
using static Kartwheel.Game.UI.Widgets.HudKit;

namespace Kartwheel.Game.UI.Loading;

/// <summary>
/// Builds a scene's loader: a canvas over everything with the curtain and the loading screen
/// (a tip, the bar and the percentage). Every scene that changes scenes gets one, the race scenes too.
/// </summary>
public static class LoadingScreen
{
    public const int SortingOrder = 200;
    static readonly Color CurtainColor = new(0.03f, 0.04f, 0.1f, 1f);

    static readonly string[] Tips =
    {
        "Hold drift through a corner: the sparks turn blue, then orange, then purple for a bigger boost.",
        "A shield blocks one hit from a bomb or a rocket.",
        "Boost pads stack with a drift boost: line them up.",
        "A shorter recovery time gets a crashed kart back on its wheels sooner.",
        "Item boxes come back a moment after they are taken.",
    };

    public static LoadingManager Build()
    {
        var root = new SceneObject("Scene Loader", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasFit>().canvas = canvas;
        var rt = (RectTransform)root.transform;
        var manager = root.AddComponent<LoadingManager>();

        // The loading screen sits under the curtain, so the curtain can lift over it.
        var screen = Fill(rt, "Loading Screen");
        Image(screen, null, CurtainColor, true);
        Label(screen, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(1200, 110), "LOADING", 90f, Yellow);
        var tip = Tips[Random.Shared.Next(Tips.Length)];
        Label(screen, "Tip", new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(1500, 60), tip, 34f, SoftText);
        var bar = Panel(screen, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1000, 64));
        var fill = Fill(bar, "Fill", 10f);
        var fillImage = Image(fill, null, Green);
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0f;
        var percent = Label(screen, "Percent", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(400, 60), "0%", 44f, Color.white);
        manager.loadingScreenHolder = screen.gameObject;
        manager.loadingBar = fillImage;
        manager.loadingPercentText = percent;

        var curtain = Fill(rt, "Curtain");
        Image(curtain, null, CurtainColor, true);
        var group = curtain.gameObject.AddComponent<CanvasGroup>();
        var fader = curtain.gameObject.AddComponent<UIFader>();
        fader.parentGroup = group;
        fader.defDuration = 0.5f;
        // A scene a loader brought up lifts the curtain it came under; one opened directly starts clear.
        var underCurtain = LoadingManager.arriving;
        LoadingManager.arriving = false;
        fader.fadeInOnStart = underCurtain;
        group.alpha = underCurtain ? 1f : 0f;
        group.blocksRaycasts = underCurtain;
        manager.levelFader = fader;
        return manager;
    }
}
