using Kartwheel.Game.Audio;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Physics;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.Items;

/// <summary>
/// An item box. A kart that drives through takes it: the box vanishes for <see cref="respawnTime"/>
/// and, when the kart carries nothing yet, picks one of its items for it: at once for computer
/// and remote karts, through a roulette on the HUD for the player's own. The choice stays on the
/// box; the kart only remembers the box, and the box makes the item when the kart uses it.
/// </summary>
public class Collectable : Interactable
{
    /// <summary>Changes the roulette shows; the wait grows for the last quarter.</summary>
    public const int RouletteSteps = 20;
    public const float FastWait = 0.1f, SlowWait = 0.2f;

    /// <summary>The box's visible model.</summary>
    internal SceneObject? GFX;
    internal Sound? changeItemSound;
    internal Sound? selectItemSound;
    internal float respawnTime = 5f;
    internal Item[] items = Array.Empty<Item>();
    internal bool used;
    internal Item? selectedItem;

    // The roulette: runs from the frame clock, so a pick-up makes nothing new.
    [NonSerialized] bool spinning;
    [NonSerialized] float wait;
    [NonSerialized] int lastIndex = -1, curIndex = -1, count = RouletteSteps, curCount;
    [NonSerialized] double nextStep;
    [NonSerialized] GameUI? rouletteUI;

    /// <summary>What the box gives, each with the same chance; empty gives nothing.</summary>
    public Item[] Items
    {
        get => items;
        set => items = value ?? Array.Empty<Item>();
    }

    /// <summary>The item a kart that took the box will release, or none.</summary>
    public Item? SelectedItem => selectedItem;
    public bool Used => used;
    /// <summary>True while the player's roulette runs.</summary>
    public bool Spinning => spinning;
    /// <summary>True while the box stands on the track and can be taken.</summary>
    public bool Ready => GFX == null ? triggers.Length == 0 || triggers[0] == null || triggers[0].gameObject.activeSelf : GFX.activeSelf;
    /// <summary>Raised at each change the roulette shows (tests and the HUD's animation).</summary>
    public event Action<Item>? RouletteChanged;

    /// <summary>The race's first frame: the items' pools are made before anything flies.</summary>
    protected override void Start()
    {
        for (var i = 0; i < items.Length; i++)
            if (items[i] != null) ItemPool.Prewarm(items[i]);
        PrepareInvoke(nameof(Respawn));
    }

    public override void Interact(Collider? other)
    {
        SetEnabled(false);
        CancelInvoke(nameof(Respawn));
        Invoke(nameof(Respawn), respawnTime);

        var kart = KartOf(other);
        if (kart == null || kart.activeCollectable != null) return;
        kart.collectables++;
        kart.activeCollectable = this;
        if (kart == GameManager.player) StartRoulette();
        else if (items.Length > 0) selectedItem = items[RaceRandom.Items.Next(items.Length)];
    }

    /// <summary>Releases the selected item for the kart, in front of it; nothing without a selection or when already released since the box came back.</summary>
    public virtual void Use(Kart user)
    {
        if (used || selectedItem == null || user == null) return;
        used = true;
        // The player's slot empties however the item went (a computer driver takes the wheel after the finish).
        if (user == GameManager.player)
        {
            spinning = false;
            rouletteUI = null;
            GameUI.I?.ClearItem();
        }
        var point = user.frontItemSpawnPoint != null ? user.frontItemSpawnPoint : user.transform;
        var position = point.position;
        var rotation = point.rotation;
        Item? item = null;
        var online = selectedItem.onlineVersion;
        if (GameSettings.gameMode == GameSettings.GameMode.Online && online != null && online.GetComponent<NetworkView>() != null)
        {
            var path = GameSettings.GetResourcesPrefabPath(online.gameObject);
            var created = path.Length > 0 ? NetworkService.Instantiate(path, position, rotation) : null;
            item = created != null ? created.GetComponent<Item>() : null;
        }
        else item = ItemPool.Spawn(selectedItem, position, rotation);
        if (item == null) return;
        user.itemsUsed++;
        item.user = user;
        item.Launch();
    }

    /// <summary>Brings the box back; its selection stays for a kart that still carries it.</summary>
    public void Respawn()
    {
        SetEnabled(true);
        used = false;
    }

    /// <summary>Shows or hides the box; a hidden box cannot be taken.</summary>
    public void SetEnabled(bool enable)
    {
        if (GFX != null) GFX.SetActive(enable);
        for (var i = 0; i < triggers.Length; i++)
        {
            var t = triggers[i];
            if (t != null && t.gameObject != gameObject) t.gameObject.SetActive(enable);
        }
    }

    /// <summary>Starts the player's roulette: 21 changes, never the same item twice running, slower for the last seven, 2.8 s in all.</summary>
    public void SelectItem()
    {
        var ui = GameUI.I;
        if (ui == null || ui.useDisplayImage == null || ui.useButton == null || items.Length == 0) return;
        rouletteUI = ui;
        ui.useButton.interactable = false;
        wait = FastWait;
        lastIndex = curIndex = -1;
        count = RouletteSteps;
        curCount = 0;
        spinning = true;
        Step();
    }

    void StartRoulette() => SelectItem();

    protected override void Update()
    {
        if (!spinning) return;
        if (Time.timeAsDouble < nextStep - 1e-6) return;
        if (curCount > count) EndRoulette();
        else Step();
    }

    void Step()
    {
        curCount++;
        do
        {
            curIndex = RaceRandom.Items.Next(items.Length);
        } while (curIndex == lastIndex && items.Length > 1);
        lastIndex = curIndex;
        selectedItem = items[curIndex];
        var ui = rouletteUI;
        if (ui != null)
        {
            var icon = selectedItem.icon;
            if (ui.useDisplayImage != null) ui.useDisplayImage.sprite = icon;
            var buttonImage = ButtonImage(ui);
            if (buttonImage != null) buttonImage.sprite = icon;
        }
        changeItemSound?.Play();
        RouletteChanged?.Invoke(selectedItem);
        if (count - curCount <= count * 0.25f) wait = SlowWait;
        nextStep = Time.timeAsDouble + wait;
    }

    void EndRoulette()
    {
        spinning = false;
        selectItemSound?.Play();
        var ui = rouletteUI;
        rouletteUI = null;
        // A player who already let the item go (a computer driver at the wheel) has nothing to press.
        var player = GameManager.player;
        if (ui != null && ui.useButton != null && player != null && player.activeCollectable == this) ui.useButton.interactable = true;
    }

    static PlatformImage? ButtonImage(GameUI ui)
    {
        var button = ui.useButton;
        if (button == null) return null;
        return button.targetGraphic as PlatformImage ?? button.GetComponent<PlatformImage>();
    }
}
