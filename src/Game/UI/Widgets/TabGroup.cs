using Kartwheel.Game.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>
/// Tabs of which exactly one is selected: it paints them idle, hovered or selected, plays the
/// hover and click sounds, shows the selected tab's page and hides the others.
/// </summary>
public class TabGroup : Component
{
    public Color idleColor = new(0.16f, 0.22f, 0.42f, 0.95f);
    public Color hoverColor = new(0.24f, 0.34f, 0.62f, 1f);
    public Color selectedColor = new(1f, 0.72f, 0.1f, 1f);
    public Sound? hoverSound;
    public Sound? clickSound;
    public int selectedIndex;
    public List<SceneObject?> tabHolders = new();
    public List<MyTabButton> tabs = new();
    public MyTabButton? selectedTab;

    /// <summary>Seconds of real time between enabling and set-up.</summary>
    public const float SetupDelay = 0.2f;

    protected override void OnEnable() => InvokeRealtime(nameof(Setup), SetupDelay);

    protected override void OnDisable() => CancelInvoke(nameof(Setup));

    public void Setup()
    {
        tabs.Clear();
        foreach (var t in GetComponentsInChildren<MyTabButton>())
        {
            if (!t.gameObject.activeInHierarchy) continue;
            tabs.Add(t);
            t.group = this;
        }
        if (tabs.Count == 0) return;
        // The preset index names a tab by its place among the tabs; one past them selects nothing.
        if (selectedIndex >= 0 && selectedIndex < tabs.Count) OnTabSelected(tabs[selectedIndex]);
    }

    public void OnTabEnter(MyTabButton tab)
    {
        ResetTabs();
        if (selectedTab != null && !ReferenceEquals(tab, selectedTab) && tab.bg != null) tab.bg.color = hoverColor;
        hoverSound?.Play();
    }

    public void OnTabExit(MyTabButton tab) => ResetTabs();

    public void OnTabSelected(MyTabButton? tab)
    {
        if (tab == null || ReferenceEquals(tab, selectedTab)) return;
        clickSound?.Play();
        selectedTab?.Deselect();
        selectedTab = tab;
        selectedIndex = tab.transform.GetSiblingIndex();
        tab.Select();
        ResetTabs();
        if (tab.bg != null) tab.bg.color = selectedColor;
        var page = selectedIndex < tabHolders.Count ? tabHolders[selectedIndex] : null;
        page?.SetActive(true);
    }

    public void ResetTabs()
    {
        for (var i = 0; i < tabs.Count; i++)
        {
            var t = tabs[i];
            if (t == null || ReferenceEquals(t, selectedTab)) continue;
            if (t.bg != null) t.bg.color = idleColor;
            var index = t.transform.GetSiblingIndex();
            var page = index < tabHolders.Count ? tabHolders[index] : null;
            page?.SetActive(false);
        }
    }
}
