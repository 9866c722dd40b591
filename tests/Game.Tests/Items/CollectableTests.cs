/*
 * Drives an item box through its pick-up, roulette, release and respawn, and checks what the kart,
 * the box and the HUD show at each stage. Tests call Manager first, then make karts with Racer and
 * boxes with Box, and hand a kart to a box by calling Interact directly. The kart set as
 * GameManager.player goes through the timed roulette, so those tests also build a Hud and set the
 * player before that call; other karts get their item at once. Between calls the tests advance
 * simulated time through the host, which lets them bracket a duration from both sides.
 */
using System.Numerics;
using Kartwheel.Game.Content.Items;
using Kartwheel.Game.Items;
using Kartwheel.Game.Race;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Tests.Items;

public sealed class CollectableTests : ItemTestBase
{
    Collectable Box(params string[] names)
    {
        var box = Gate<Collectable>("Item Box", new Vector3(0f, 0f, 50f), new Vector3(2.4f, 2.4f, 2.4f));
        var gfx = new SceneObject("GFX");
        gfx.transform.SetParent(box.transform, false);
        box.GFX = gfx;
        box.items = Array.ConvertAll(names, n => Template<Item>(n));
        return box;
    }

    /// <summary>
    /// The object stays inactive until the button and the image are assigned, so GameUI becomes
    /// active with its fields filled. The button starts non-interactable, so a later true has to
    /// come from the roulette's end.
    /// </summary>
    static GameUI Hud()
    {
        var go = new SceneObject("HUD");
        go.SetActive(false);
        var ui = go.AddComponent<GameUI>();
        var button = new SceneObject("Use Button", typeof(RectTransform));
        ui.useButton = button.AddComponent<Button>();
        ui.useButton.targetGraphic = button.AddComponent<Image>();
        ui.useButton.interactable = false;
        ui.useDisplayImage = new SceneObject("Item", typeof(RectTransform)).AddComponent<Image>();
        go.SetActive(true);
        return ui;
    }

    [Fact]
    public void The_player_s_roulette_shows_21_changes_never_the_same_twice_slows_after_14_and_ends_after_2_8_seconds()
    {
        Manager(null);
        var ui = Hud();
        var player = Racer("player", Vector3.Zero);
        GameManager.player = player;
        var box = Box(ItemContent.BombName, ItemContent.RocketName, ItemContent.ShieldName);
        var changes = new List<(double time, Item item)>();
        box.RouletteChanged += item => changes.Add((Time.timeAsDouble, item));
        var start = Time.timeAsDouble;

        box.Interact(ColliderOf(player));
        Assert.Same(box, player.activeCollectable);
        Assert.True(box.Spinning);
        Assert.False(ui.useButton!.interactable);
        // At 2.7 seconds the last change (2.6) is past but the end (2.8) is not, so the button
        // must still be off; the next 0.2 seconds cross the end.
        host.RunSeconds(2.7f);
        Assert.True(box.Spinning);
        Assert.False(ui.useButton.interactable);
        host.RunSeconds(0.2f);
        Assert.False(box.Spinning);
        Assert.True(ui.useButton.interactable);

        Assert.Equal(21, changes.Count);
        // The 21 changes have 20 waits between them: 14 of 0.1 and 6 of 0.2 seconds, 1.4 + 1.2 =
        // 2.6. The first change comes with the pick-up itself, so the last one falls 2.6 seconds
        // after the start.
        for (var i = 1; i < changes.Count; i++)
        {
            Assert.NotSame(changes[i - 1].item, changes[i].item);
            var wait = changes[i].time - changes[i - 1].time;
            Assert.InRange(wait, i <= 14 ? 0.09 : 0.19, i <= 14 ? 0.11 : 0.21);
        }
        Assert.Same(changes[^1].item, box.SelectedItem);
        Assert.Same(box.SelectedItem!.icon, ui.useDisplayImage!.sprite);
        Assert.Same(box.SelectedItem.icon, ((Image)ui.useButton.targetGraphic!).sprite);
        Assert.InRange(changes[^1].time - start, 2.59, 2.61);
    }

    [Fact]
    public void Letting_the_player_s_item_go_mid_roulette_stops_it_and_empties_the_slot()
    {
        Manager(null);
        var ui = Hud();
        // Whatever the slot shows before a pick-up counts as empty, and the end of the test
        // compares against that same sprite.
        var empty = ui.useDisplayImage!.sprite;
        var player = Racer("player", Vector3.Zero);
        GameManager.player = player;
        host.Frame();
        var box = Box(ItemContent.BombName, ItemContent.RocketName);
        box.Interact(ColliderOf(player));
        host.RunSeconds(1f);
        Assert.NotSame(empty, ui.useDisplayImage.sprite);

        player.UseItem();
        Assert.False(box.Spinning);
        // Three more seconds run past the moment the roulette would have ended, so a spin that was
        // only hidden would still turn the button on or set a sprite.
        host.RunSeconds(3f);
        Assert.False(ui.useButton!.interactable);
        Assert.Same(empty, ui.useDisplayImage.sprite);
        Assert.Equal(1, player.itemsUsed);
    }

    /// <summary>
    /// With a single item the rule against showing the same one twice running cannot hold; the
    /// roulette must repeat it and still make all 21 changes.
    /// </summary>
    [Fact]
    public void A_box_of_one_item_shows_it_at_every_change()
    {
        Manager(null);
        Hud();
        var player = Racer("player", Vector3.Zero);
        GameManager.player = player;
        var box = Box(ItemContent.ShieldName);
        var changes = new List<Item>();
        box.RouletteChanged += changes.Add;
        box.Interact(ColliderOf(player));
        host.RunSeconds(3f);
        Assert.Equal(21, changes.Count);
        Assert.All(changes, i => Assert.IsType<Shield>(i));
    }

    [Fact]
    public void A_kart_that_already_carries_an_item_only_makes_the_box_vanish_for_its_respawn_time()
    {
        Manager(null);
        var kart = Racer("kart", Vector3.Zero);
        var first = Box(ItemContent.BombName);
        var second = Box(ItemContent.RocketName);
        first.Interact(ColliderOf(kart));
        Assert.Same(first, kart.activeCollectable);
        Assert.Equal(1, kart.collectables);

        // The full kart keeps its first box and its count, yet the second box is spent: it is no
        // longer ready and its model is hidden.
        second.Interact(ColliderOf(kart));
        Assert.False(second.Ready);
        Assert.False(second.GFX!.activeSelf);
        Assert.Same(first, kart.activeCollectable);
        Assert.Equal(1, kart.collectables);
        // 4.9 and then 5.1 seconds bracket a respawn time of 5.
        host.RunSeconds(4.9f);
        Assert.False(second.Ready);
        host.RunSeconds(0.2f);
        Assert.True(second.Ready);

        // Something that is not a kart takes a box too.
        second.Interact(null);
        Assert.False(second.Ready);
    }

    [Fact]
    public void A_computer_kart_gets_its_item_at_once_and_a_box_releases_once_until_it_comes_back()
    {
        Manager(null);
        var a = Racer("a", Vector3.Zero);
        var b = Racer("b", new Vector3(10f, 0f, 0f));
        var box = Box(ItemContent.BombName, ItemContent.ShieldName);
        box.Interact(ColliderOf(a));
        Assert.NotNull(box.SelectedItem);
        Assert.False(box.Spinning);

        // A keeps its item; the box comes back and B takes it.
        host.RunSeconds(5.1f);
        // The box holds one SelectedItem, so B's pick-up replaces the selection that A, still
        // carrying the same box, will release.
        box.Interact(ColliderOf(b));
        var forB = box.SelectedItem;
        a.UseItem();
        Assert.Null(a.activeCollectable);
        Assert.Equal(1, a.itemsUsed);
        Assert.True(box.Used);
        var released = EngineObject.FindObjectsByType<Item>();
        Assert.Contains(released, i => i.user == a && i.GetType() == forB!.GetType());

        // A's release has marked the box as used, so B's use empties its slot without making an
        // item or counting one.
        b.UseItem();
        Assert.Equal(0, b.itemsUsed);
        Assert.Null(b.activeCollectable);

        // After the box's return a kart that still carries it can release again.
        var c = Racer("c", new Vector3(20f, 0f, 0f));
        host.RunSeconds(5.1f);
        c.activeCollectable = box;
        c.UseItem();
        Assert.Equal(1, c.itemsUsed);
    }

    [Fact]
    public void The_same_seed_hands_out_the_same_items()
    {
        // The seed is set before anything is drawn. Each round empties the kart's slot and
        // respawns the box, since a full kart or an absent box would give no new pick. Twelve
        // picks from four items allow 4^12 = 16,777,216 sequences, so two seeds giving the same
        // one by chance is unlikely.
        string Draws(int seed)
        {
            RaceRandom.Seed(seed);
            Manager(null);
            var kart = Racer("kart", Vector3.Zero);
            var box = Box(ItemContent.BombName, ItemContent.RocketName, ItemContent.BoostName, ItemContent.ShieldName);
            var picks = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                kart.activeCollectable = null;
                box.Respawn();
                box.Interact(ColliderOf(kart));
                picks.Add(box.SelectedItem!.GetType().Name);
            }
            return string.Join(",", picks);
        }
        var first = Draws(7);
        Assert.Equal(first, Draws(7));
        Assert.NotEqual(first, Draws(8));
    }
}
