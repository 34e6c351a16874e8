using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The loot boxes of the menu: sells them, queues the ones other features grant, and opens them — a rarity drawn by
/// weight, then one of its items; a new item becomes owned, one already owned gives nothing. The opening's visual steps
/// come from the box's animation events.
/// </summary>
public class Box : MonoBehaviour
{
    public Text?[] dropCount_Text = [];
    public Text?[] price_Text = [];
    public Animator? box_Animator;
    public BoxAnim? boxAnim;
    public Image? box_Image;
    public AudioSource? audioSource;
    public AudioClip?[] audioClips = [];
    public AudioSource? drop_audioSource;
    public AudioClip?[] drop_audioClips = [];
    public Text? dropStatus_Text;
    public LocalizeStringEvent? dropStatus_Local;
    public LocalizedString[] dropStatus_Ref = [];
    public Color[] dropStatus_Color = [];
    public LocalizeStringEvent? dropName_Local;
    public LocalizeStringEvent? dropDescription_Local;
    public Image? drop_Image;
    public Image? dropBg_Image;
    public GameObject?[] backgrouds = [];
    public GameObject? flash;
    public GameObject? drop;
    public GameObject? open_Button;
    public GameObject?[] boxMenu = [];
    public List<BoxDropSO> boxDropSO = new();
    public MenuManager? menuManager;
    public ProductController? productController;
    public RenderCacheManager? renderCacheManager;

    public int dropRareId;
    public string boxOpenStatus = "";
    public bool boxInitial;
    [Optional("the last drop's picture; none until a box opens")]
    public Sprite? drop_Sprite;
    [Optional("the box being opened; none until a box opens")]
    public BoxDropSO? current_BoxDropSO;
    [Optional("the last draw; none until a box opens")]
    public DropItem? selectedItem;
    [Optional("the last draw; none until a box opens")]
    public Rarity? selectedRarity;
    public Queue<int> boxQueue = new();
    public bool isProcessingQueue;

    public const string OpenParameter = "Open";

    public void BuyBox(int id)
    {
        if (id < 0 || id >= boxDropSO.Count || MenuManager.dataManager == null) return;
        var d = boxDropSO[id];
        var dm = MenuManager.dataManager!;
        bool soft = d.currencyType == CurrencyType.gameCurrency;
        if (soft ? dm.rodevudCount < d.price : d.currencyType != CurrencyType.eventCurrency || dm.eventLootCount < d.price) return;
        // The payment and the drop it buys are written in one save: a quit between them neither takes nor gives alone.
        BoxDraw draw = default;
        RewardClaim.GrantThenMark(() =>
        {
            if (soft)
            {
                dm.rodevudCount = Saturating.Sub(dm.rodevudCount, d.price);
                MenuManager.GameStats(GameStat.beaksSpent, d.price);
            }
            else dm.eventLootCount = Saturating.Sub(dm.eventLootCount, d.price);
            draw = DrawAndGrant(id);
        });
        if (soft)
        {
            if (menuManager != null)
            {
                menuManager!.RenewalRodevud();
                menuManager.RenewalStats();
                menuManager.AddSpentBeaks(d.price);
            }
            MenuManager.PlayerCurrencyWaste("menuBox", d.boxName, d.price);
            GameEvents.RaiseHardCurrencySpent(d.price);
        }
        else if (menuManager != null) menuManager!.RenewalEventLootCount();
        ShowBox(draw);
    }

    /// <summary>
    /// Grants a box: its drop is drawn and saved at once, the opening only shows it, so boxes granted together are
    /// all kept when the game quits before they are opened.
    /// </summary>
    public void EnqueueBox(int id)
    {
        var draw = DrawAndGrant(id);
        boxQueue.Enqueue(id);
        drawnQueue.Enqueue(draw);
        if (!isProcessingQueue) ProcessNextInQueue();
    }

    public void ProcessNextInQueue()
    {
        if (boxQueue.Count == 0)
        {
            isProcessingQueue = false;
            return;
        }
        isProcessingQueue = true;
        boxQueue.Dequeue();
        ShowBox(drawnQueue.Dequeue());
    }

    /// <summary>The drops of the queued boxes, in queue order.</summary>
    private readonly Queue<BoxDraw> drawnQueue = new();

    /// <summary>What the queued boxes will show, already owned (tests and the dump read it).</summary>
    public IReadOnlyCollection<BoxDraw> QueuedDraws => drawnQueue;

    /// <summary>A box kind and what its opening will show (no rarity or item when the box had nothing to draw).</summary>
    public readonly record struct BoxDraw(int Id, Rarity? Rarity, DropItem? Item);

    public void RenewalBoxInfo()
    {
        if (boxInitial) return;
        boxInitial = true;
        for (int i = 0; i < boxDropSO.Count; i++) CurrentBoxInfo(i);
    }

    public void CurrentBoxInfo(int id)
    {
        if (id < 0 || id >= boxDropSO.Count) return;
        var items = boxDropSO[id].rarities.SelectMany(r => r.items).ToList();
        int owned = items.Count(i => MenuManager.GetProductInventory(i.tag));
        if (id < dropCount_Text.Length && dropCount_Text[id] != null) dropCount_Text[id]!.text = owned + "/" + items.Count;
        if (id < price_Text.Length && price_Text[id] != null) price_Text[id]!.text = boxDropSO[id].price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Draws a box of kind id now and opens it.</summary>
    public void InitialOpenBox(int id) => ShowBox(DrawAndGrant(id));

    private void ShowBox(BoxDraw draw)
    {
        int id = draw.Id;
        if (id < 0 || id >= boxDropSO.Count)
        {
            Debug.LogWarning("[Box] no box kind " + id);
            ProcessNextInQueue();
            return;
        }
        RenewalBoxInfo();
        if (menuManager != null) menuManager!.MenuSoundMute(true);
        if (AdManager.Instance != null) AdManager.Instance!.HideBanner();
        current_BoxDropSO = boxDropSO[id];
        ResetBox();
        ShowDrop(draw);
        CurrentBoxInfo(id);
        foreach (var o in boxMenu)
            if (o != null) o.SetActive(true);
        GameEvents.RaiseBoxOpened(1);
    }

    private void ResetBox()
    {
        if (box_Image != null)
        {
            box_Image!.sprite = current_BoxDropSO!.boxClose;
            box_Image.gameObject.SetActive(true);
        }
        if (flash != null) flash!.SetActive(false);
        if (drop != null) drop!.SetActive(false);
        if (dropRareId >= 0 && dropRareId < backgrouds.Length && backgrouds[dropRareId] != null) backgrouds[dropRareId]!.SetActive(false);
        if (backgrouds.Length > 0 && backgrouds[0] != null) backgrouds[0]!.SetActive(true);
        // The animator stays on its last state's parameters while hidden: the next box starts closed again.
        if (box_Animator != null) box_Animator!.SetBool(OpenParameter, false);
        boxOpenStatus = "openBox";
    }

    /// <summary>The rarity whose running sum of chances first reaches r, for r drawn in [0, sum].</summary>
    public static Rarity? PickRarity(IReadOnlyList<Rarity> rarities, float r)
    {
        float sum = 0;
        foreach (var rarity in rarities)
        {
            sum += rarity.dropChance;
            if (sum >= r) return rarity;
        }
        return rarities.Count > 0 ? rarities[^1] : null;
    }

    public Rarity? GetRandomRarity()
    {
        var list = current_BoxDropSO?.rarities ?? [];
        if (list.Count == 0) return null;
        return PickRarity(list, GameRandom.Range(0f, list.Sum(r => r.dropChance)));
    }

    /// <summary>Draws the current box and shows the drop (the draw is granted and saved first).</summary>
    public void RollDrop()
    {
        int id = current_BoxDropSO is { } c ? boxDropSO.IndexOf(c) : -1;
        ShowDrop(id >= 0 ? DrawAndGrant(id) : new BoxDraw(-1, null, null));
    }

    /// <summary>Draws one drop of box kind id and makes it owned; the profile is saved, also for an item already owned.</summary>
    public BoxDraw DrawAndGrant(int id)
    {
        if (id < 0 || id >= boxDropSO.Count) return new BoxDraw(id, null, null);
        var list = boxDropSO[id].rarities;
        var rarity = list.Count == 0 ? null : PickRarity(list, GameRandom.Range(0f, list.Sum(r => r.dropChance)));
        if (rarity == null || rarity.items.Count == 0) return new BoxDraw(id, rarity, null);
        var item = rarity.items[GameRandom.Range(0, rarity.items.Count)];
        var dm = MenuManager.dataManager;
        if (dm != null)
        {
            dm!.productInventory ??= new Dictionary<string, bool>();
            if (!dm.productInventory.TryGetValue(item.tag, out bool owned) || !owned)
            {
                dm.productInventory[item.tag] = true;
                if (item.renderFolder == RenderFolder.characterBundleSkinsList && productController != null)
                {
                    int skin = productController!.GetSkinId(item.tag);
                    if (skin != -1) productController.GetAllSkinComponents(skin);
                }
            }
            dm.SaveGame();
        }
        return new BoxDraw(id, rarity, item);
    }

    private void ShowDrop(BoxDraw draw)
    {
        selectedRarity = draw.Rarity;
        selectedItem = draw.Item;
        if (selectedRarity == null || selectedItem == null)
        {
            Debug.LogWarning("There are no items available for the selected rarity.");
            selectedItem = null;
            return;
        }
        int colour;
        switch (selectedRarity.dropRare)
        {
            case DropRare.Legandary:
                dropRareId = 2;
                colour = 5;
                GameEvents.RaiseLegendaryDrop();
                break;
            case DropRare.Epic:
                dropRareId = 1;
                colour = 1;
                break;
            default:
                dropRareId = 0;
                colour = 4;
                break;
        }
        if (dropBg_Image != null && renderCacheManager != null && colour < renderCacheManager!.background_Color.Length)
            dropBg_Image!.color = renderCacheManager.background_Color[colour];

        drop_Sprite = selectedItem.sprite;
        if (!selectedItem.isSprite)
        {
            var key = RenderCacheManager.ResourcePath(selectedItem.renderFolder.ToString(), selectedItem.tag);
            if (File.Exists(Path.Combine(GameAssets.Root, key + ".png"))) drop_Sprite = new Sprite(key);
        }
    }

    public void OpenBox()
    {
        switch (boxOpenStatus)
        {
            case "openBox":
                if (box_Animator != null) box_Animator!.SetBool(OpenParameter, true);
                boxOpenStatus = "closeMenuBox";
                break;
            case "closeMenuBox":
                if (current_BoxDropSO?.currencyType == CurrencyType.gameCurrency && AdManager.Instance != null)
                    AdManager.Instance!.SwapBannerPosition(BannerConfig.boxesMenu);
                foreach (var o in boxMenu)
                    if (o != null) o.SetActive(false);
                if (menuManager != null) menuManager!.MenuSoundMute(false);
                ProcessNextInQueue();
                break;
        }
    }

    public void BoxButton(int value)
    {
        if (open_Button != null && open_Button!.GetComponent<Button>() is { } b && b != null) b.interactable = value == 1;
    }

    public void BoxOpenSprite()
    {
        if (box_Image != null && current_BoxDropSO != null) box_Image!.sprite = current_BoxDropSO.boxOpen;
    }

    public void Flash()
    {
        if (flash != null) flash!.SetActive(true);
        Invoke(nameof(StartDrop), 0.1f);
    }

    public void StartDrop()
    {
        if (box_Image != null) box_Image!.gameObject.SetActive(false);
        if (drop != null) drop!.SetActive(true);
        SoundEffect(2);
        SetDrop();
    }

    public void SetDrop()
    {
        if (dropStatus_Text != null && dropRareId < dropStatus_Color.Length) dropStatus_Text!.color = dropStatus_Color[dropRareId];
        if (dropRareId < dropStatus_Ref.Length) Show(dropStatus_Local, dropStatus_Ref[dropRareId]);
        if (selectedItem != null)
        {
            Show(dropName_Local, selectedItem.displayName);
            Show(dropDescription_Local, selectedItem.description);
        }
        if (drop_Image != null) drop_Image!.sprite = drop_Sprite;
    }

    private static void Show(LocalizeStringEvent? label, LocalizedString text)
    {
        if (label == null) return;
        // Re-enabling moves the label's listening over to the new text and pushes it at once.
        label!.enabled = false;
        label.StringReference = text;
        label.enabled = true;
    }

    public void DropBG()
    {
        if (dropRareId >= 0 && dropRareId < backgrouds.Length && backgrouds[dropRareId] != null) backgrouds[dropRareId]!.SetActive(true);
        if (drop_audioSource != null && dropRareId < drop_audioClips.Length && drop_audioClips[dropRareId] != null)
            drop_audioSource!.PlayOneShot(drop_audioClips[dropRareId]);
    }

    public void SoundEffect(int id)
    {
        if (audioSource == null || id < 0 || id >= audioClips.Length) return;
        audioSource!.PlayOneShot(audioClips[id]);
    }
}

/// <summary>Hands the closed box's animation events to the box.</summary>
public class BoxAnim : MonoBehaviour
{
    public Box? box;

    public void SoundEffect(int id)
    {
        if (box != null) box!.SoundEffect(id);
    }

    public void BoxButton(int value)
    {
        if (box != null) box!.BoxButton(value);
    }

    public void BoxOpenSprite()
    {
        if (box != null) box!.BoxOpenSprite();
    }

    public void Flash()
    {
        if (box != null) box!.Flash();
    }
}

/// <summary>Hands the drop's animation events to the box.</summary>
public class BoxDropAnim : MonoBehaviour
{
    public Box? box;

    private static void Show(LocalizeStringEvent? label, LocalizedString text)
    {
        if (label == null) return;
        // Re-enabling moves the label's listening over to the new text and pushes it at once.
        label!.enabled = false;
        label.StringReference = text;
        label.enabled = true;
    }

    public void DropBG()
    {
        if (box != null) box!.DropBG();
    }

    public void BoxButton(int value)
    {
        if (box != null) box!.BoxButton(value);
    }
}

/// <summary>The box's two animations: the closed box shaking open, and the drop appearing.</summary>
public static class BoxAnimatorData
{
    public static AnimatorController Box { get; } = new("Box",
        [new AnimatorParameter(Vorbix.Game.Box.OpenParameter, AnimatorControllerParameterType.Bool)],
        [
            new AnimatorLayer("Base", "closed",
            [
                new AnimatorState("closed", new AnimationClip("boxIdle", 1f, Loop: true, [new(0f, "BoxButton", 1)])),
                new AnimatorState("opening", new AnimationClip("boxOpen", 1.1f, Events:
                [
                    new(0f, "BoxButton", 0), new(0.05f, "SoundEffect", 0), new(0.6f, "BoxOpenSprite"),
                    new(0.65f, "SoundEffect", 1), new(0.95f, "Flash"),
                ])),
                new AnimatorState("opened", new AnimationClip("boxOpened", 1f, Loop: true)),
            ],
            [
                new AnimatorTransition("closed", "opening", [new AnimatorCondition(Vorbix.Game.Box.OpenParameter, AnimatorConditionMode.If)]),
                new AnimatorTransition("opening", "opened", [], HasExitTime: true, ExitTime: 1f),
                new AnimatorTransition("opened", "closed", [new AnimatorCondition(Vorbix.Game.Box.OpenParameter, AnimatorConditionMode.IfNot)]),
            ]),
        ]);

    public static AnimatorController Drop { get; } = new("BoxDrop", [],
        [
            new AnimatorLayer("Base", "appear",
            [
                new AnimatorState("appear", new AnimationClip("dropAppear", 0.8f, Events: [new(0f, "DropBG"), new(0.75f, "BoxButton", 1)])),
                new AnimatorState("shown", new AnimationClip("dropShown", 1f, Loop: true)),
            ],
            [new AnimatorTransition("appear", "shown", [], HasExitTime: true, ExitTime: 1f)]),
        ]);
}
