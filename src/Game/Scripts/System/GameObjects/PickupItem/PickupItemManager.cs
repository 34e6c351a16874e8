/*
 * Controls a list of pickups in two independent ways. In the one-at-a-time mode a coroutine picks
 * an item, waits and calls its ObjectRenewal, and a collected boost reports back through
 * OnItemPickedUp to start the next draw. In the random-count mode whole game objects are switched
 * on or off instead. The remaining methods pass a state or callback to the items, some by list
 * index.
 */
using System.Collections;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A set of pickups: one random pickup shown at a time, or a random subset.</summary>
public class PickupItemManager : MonoBehaviour
{
    public bool onePickupitemEnable = true;
    public bool randomCountEnable;
    public int randomActiveCount;
    public List<PickupItem?> pickupItems = new();

    public PickupItem SetPickupItem { set => pickupItems.Add(value); }

    protected override void Start()
    {
        // Items learn their manager before the first draw, which also cancels their own pending
        // timers.
        foreach (var p in pickupItems)
            if (p != null) p!.InitialPickupItemManger(this);
        if (onePickupitemEnable) StartCoroutine("ActivatRandomItem");
        if (randomCountEnable) ActivateRandomItems(randomActiveCount);
    }

    private IEnumerator ActivatRandomItem()
    {
        if (pickupItems.Count == 0) yield break;
        var item = pickupItems[GameRandom.Range(0, pickupItems.Count)];
        if (item == null) yield break;
        // The delay is 0.1 to 1.1 times the chosen item's startTime, so 15 gives 1.5 to 16.5 s.
        // The item may be destroyed meanwhile, hence the second null check.
        yield return new WaitForSeconds(GameRandom.Range(0.1f, 1.1f) * item!.StartTime);
        if (item != null) item!.ObjectRenewal();
    }

    public void OnItemPickedUp()
    {
        // Drops a draw that is still waiting, so two pickups do not appear from overlapping draws.
        StopAllCoroutines();
        StartCoroutine("ActivatRandomItem");
    }

    public void ActivateRandomItems(int count)
    {
        if (pickupItems.Count == 0) return;
        foreach (var p in pickupItems)
            if (p != null) p!.gameObject.SetActive(false);
        var keyed = pickupItems.Select(p => (p, key: GameRandom.value)).ToList();
        // Sorting by random keys shuffles the list itself, so indexes taken earlier no longer
        // point to the same items.
        pickupItems = keyed.OrderBy(k => k.key).Select(k => k.p).ToList();
        // Zero or less still shows one item, and a request for 10 out of 4 is cut to 4.
        int n = count <= 0 ? 1 : Math.Min(count, pickupItems.Count);
        for (int i = 0; i < n; i++)
            if (pickupItems[i] != null) pickupItems[i]!.gameObject.SetActive(true);
    }

    public void ClearPickupItemList() => pickupItems.Clear();

    public void InitialGameTechPickupitems(Action<int> gameTechAction)
    {
        // The index becomes the id the item reports when collected; it matches PickupItemState's
        // id as long as the list keeps its order.
        for (int i = 0; i < pickupItems.Count; i++)
            if (pickupItems[i] != null) pickupItems[i]!.InitialGameTechPickupitems(gameTechAction, i);
    }

    public void PickupItemsState(bool value)
    {
        foreach (var p in pickupItems)
            if (p != null) p!.gameObject.SetActive(value);
    }

    public void PickupItemState(int id, bool value)
    {
        if (pickupItems.Count == 0) return;
        if (id < 0 || id >= pickupItems.Count)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PickupItemState: invalid id {0}", id));
            return;
        }
        if (pickupItems[id] == null)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PickupItemState: PickupItem[{0}] is NULL", id));
            return;
        }
        pickupItems[id]!.gameObject.SetActive(value);
    }

    public void VisibleItems(bool value)
    {
        foreach (var p in pickupItems)
            if (p != null) p!.Visible(value);
    }
}
