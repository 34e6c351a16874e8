/*
 * Shows a pickup, reacts when something touches it and decides whether it comes back. Start hides
 * or shows it and, without a manager, schedules ObjectRenewal. OnTriggerEnter passes a Player's
 * touch to the Apply method for the pickup type, which gives the reward and hides the item through
 * PickedUpObject. Health returns on its own timer, a boost returns by timer or through its
 * PickupItemManager, and the other types schedule no return.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A map pickup the local player collects: health, a collectible product, a timed boost, an objective or event loot.</summary>
public partial class PickupItem
{
    public PickupType pickupType;
    public ParticleSystem? itemMatchingEffect;
    public GameObject? model;
    public Animator? animator;
    public Collider? trigger;
    public AudioSource? audioSource;
    public Outline? outline;
    public float startTime = 15f;
    public float reloadTime = 25f;
    public int value_Int = 1000;
    public string value_String = "";
    public bool unusualMode;
    public bool startDisabled = true;
    [Optional("a pickup that belongs to no set comes back on its own timer")]
    public PickupItemManager? pickupItemManager;
    public Action<int>? pickUpItemAction;

    public float StartTime => startTime;

    /// <summary>How often the local player took this pickup (the map dump and the quest tests read it).</summary>
    public int timesCollected;

    /// <summary>
    /// Asks the inventory on each read, so the answer changes as soon as ApplyCollectible has
    /// stored the product.
    /// </summary>
    private bool IsOwnedCollectible => pickupType == PickupType.Collectible && MenuManager.GetProductInventory(value_String);

    protected override void Start()
    {
        if (startDisabled) Hide();
        else ObjectRenewal();
        if (pickupType == PickupType.Collectible)
        {
            if (!IsOwnedCollectible) ObjectRenewal();
            return;
        }
        // With the default startTime of 15 the first appearance falls between 1.5 and 16.5 s,
        // which keeps pickups from showing up all at once. A managed item waits for its manager
        // instead.
        if (pickupItemManager == null) Invoke(nameof(ObjectRenewal), GameRandom.Range(0.1f, 1.1f) * startTime);
    }

    public void ObjectRenewal()
    {
        // An owned collectible is never offered again, whichever path asks for it.
        if (IsOwnedCollectible)
        {
            Hide();
            return;
        }
        // Restarts the pop-up that PickupMotion draws from the animator's "appear" state.
        if (animator != null) animator!.SetTrigger("initial");
        if (model != null) model!.SetActive(true);
        if (trigger != null) trigger!.enabled = true;
    }

    public void PickedUpObject()
    {
        if (itemMatchingEffect != null) itemMatchingEffect!.Play();
        Hide();
    }

    /// <summary>
    /// Switches off the model and trigger but leaves the root object active, so the collect effect
    /// and sound can still play.
    /// </summary>
    private void Hide()
    {
        if (model != null) model!.SetActive(false);
        if (trigger != null) trigger!.enabled = false;
    }

    public bool IsShown => model != null && model!.activeSelf && trigger != null && trigger!.enabled;

    protected override void OnTriggerEnter(Collider other)
    {
        Debug.Log(other.name);
        var character = other.gameObject.GetComponent<Character>();
        if (character == null)
        {
            // In this mode a collider without a Character also collects the product; it returns
            // before the counter, log and sound below.
            if (unusualMode)
            {
                MenuManager.SetProductInventory(value_String);
                PickedUpObject();
            }
            return;
        }
        // Characters other than a Player pass through without using the pickup up.
        if (character is not Player) return;
        switch (pickupType)
        {
            case PickupType.Health: ApplyHealth(character!); break;
            case PickupType.Collectible: ApplyCollectible(character!); break;
            case PickupType.HallucinationBoost:
            case PickupType.BlindBoost:
            case PickupType.DiminishingBoost: ApplyBoost(character!); break;
            case PickupType.GameTech: ApplyGameTech(); break;
            case PickupType.EventLoot: ApplyEventLoot(); break;
        }
        timesCollected++;
        Debug.Log("[PickupItem] collected " + pickupType + " " + CollectedValue);
        if (audioSource != null) audioSource!.Play();
    }

    private string CollectedValue => pickupType switch
    {
        PickupType.Collectible => value_String,
        PickupType.EventLoot => "1",
        _ => value_Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void ApplyHealth(Character character)
    {
        character.RestoreHealth(value_Int);
        character.SetGameInfo(2);
        Invoke(nameof(ObjectRenewal), reloadTime);
        PickedUpObject();
    }

    public void ApplyCollectible(Character character)
    {
        MenuManager.SetProductInventory(value_String);
        PickedUpObject();
        character.SetGameInfo(5);
    }

    public void ApplyBoost(Character character)
    {
        // The enum's number is handed over as the boost id, so renumbering PickupType would change
        // which boost the character gets.
        character.ApplyBoost((int)pickupType);
        PickedUpObject();
        GameEvents.RaisePickupItemCollected(pickupType);
        // A managed boost sets no timer of its own; the manager draws the next item, which may be
        // this one again.
        if (pickupItemManager != null) pickupItemManager!.OnItemPickedUp();
        else Invoke(nameof(ObjectRenewal), reloadTime);
    }

    public void ApplyGameTech()
    {
        // value_Int is the item's index in its manager's list, set by InitialGameTechPickupitems,
        // so the third pickup reports 2.
        pickUpItemAction?.Invoke(value_Int);
        PickedUpObject();
    }

    public void ApplyEventLoot()
    {
        MenuManager.EventLootCollected();
        PickedUpObject();
    }

    public void InitialPickupItemManger(PickupItemManager manager)
    {
        pickupItemManager = manager;
        // Start may already have scheduled a renewal if it ran before the manager's; cancelling it
        // makes the order of the two Start calls irrelevant.
        CancelInvoke(nameof(ObjectRenewal));
    }

    public void InitialGameTechPickupitems(Action<int> gameTechAction, int id)
    {
        pickUpItemAction = gameTechAction;
        value_Int = id;
    }

    public void Visible(bool value)
    {
        if (outline != null) outline!.OutlineMode = value ? OutlineMode.OutlineAll : OutlineMode.OutlineVisible;
    }
}
