/*
 * Turns a map's lists of positions into live objects under one root object and reports their state
 * to the dump. Place does the building in one pass: pickups go through AddPickup, candy sets
 * through AddSet, while weapons, pads and props are made in its own loops. The component of each
 * placed object is kept in the lists of the MapContent on that root. Dump reads those lists later,
 * when the registered callback runs, so it skips pickups, weapons and props that are gone by then.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>Where a map puts its pickups, pads and props.</summary>
public sealed class MapLayout
{
    /// <summary>
    /// The arrays start empty, so a map fills in only what it has and the matching loop in Place
    /// does nothing for the rest.
    /// </summary>
    public Vector3[] Medkits = [];
    /// <summary>Candies of the three boosts, one shown at a time.</summary>
    public Vector3[] CandyRound = [];
    /// <summary>Candies of which a random few are out at once.</summary>
    public Vector3[] CandySubset = [];
    /// <summary>
    /// Read only when CandySubset has positions, because AddSet returns early on an empty array.
    /// </summary>
    public int CandySubsetCount = 2;
    public (Vector3 At, string Product)[] Collectibles = [];
    public Vector3[] EventLoot = [];
    /// <summary>
    /// The name must equal the name of an entry in the weapon list passed to Place, case included;
    /// otherwise no pickup is made there.
    /// </summary>
    public (Vector3 At, string Weapon)[] Weapons = [];
    public (Vector3 At, float Height)[] JumpPads = [];
    public Vector3[] Props = [];
}

/// <summary>The pickups, jump pads and props a map builder placed, kept together for the map dump.</summary>
public sealed class MapContent : MonoBehaviour
{
    /// <summary>
    /// Holds the candies of the sets too, since AddSet creates them through AddPickup.
    /// </summary>
    [Optional("a map may place no pickups")]
    public List<PickupItem?> pickups = new();
    [Optional("a map may place no pickup sets")]
    public List<PickupItemManager?> pickupSets = new();
    [Optional("a map may place no weapons")]
    public List<Weapon?> weapons = new();
    [Optional("a map may have nothing to jump up to")]
    public List<Booster?> jumpPads = new();
    [Optional("a map may have nothing to break")]
    public List<DestructObject?> props = new();

    /// <summary>
    /// AddSet deals these out in order and starts over after the last, so the order here decides
    /// which candy lies at which position.
    /// </summary>
    private static readonly PickupItem.PickupType[] CandyKinds =
        [PickupItem.PickupType.HallucinationBoost, PickupItem.PickupType.BlindBoost, PickupItem.PickupType.DiminishingBoost];

    /// <summary>Builds the layout under <paramref name="parent"/> and registers the "mapContent" dump section.</summary>
    public static MapContent Place(Transform parent, MapLayout layout, WeaponListSO weaponList)
    {
        var root = new GameObject("MapContent");
        root.transform.SetParent(parent);
        var content = root.AddComponent<MapContent>();

        foreach (var at in layout.Medkits) content.AddPickup(PickupPrefabs.Medkit(at));
        // The count is 0 because a set that shows one candy at a time has its random count
        // switched off.
        content.AddSet("CandyRound", layout.CandyRound, oneAtATime: true, 0);
        content.AddSet("CandySubset", layout.CandySubset, oneAtATime: false, layout.CandySubsetCount);
        foreach (var (at, product) in layout.Collectibles) content.AddPickup(PickupPrefabs.Collectible(at, product));
        foreach (var at in layout.EventLoot) content.AddPickup(PickupPrefabs.EventLoot(at));
        foreach (var (at, name) in layout.Weapons)
        {
            // Find gives null when no name matches. The map is then built without that weapon and
            // a warning names the position, instead of the whole build failing.
            var so = weaponList.weapones.Find(w => w.name == name);
            if (so is null)
            {
                Debug.LogWarning("[MapContent] no weapon named " + name + " for the pickup at " + at);
                continue;
            }
            var go = PickupPrefabs.WeaponPickup(at, so);
            go.transform.SetParent(root.transform);
            content.weapons.Add(go.GetComponent<Weapon>());
        }
        foreach (var (at, height) in layout.JumpPads)
        {
            var go = PickupPrefabs.JumpPad(at, height);
            go.transform.SetParent(root.transform);
            content.jumpPads.Add(go.GetComponent<Booster>());
        }
        foreach (var at in layout.Props)
        {
            var go = PickupPrefabs.DestructibleProp(at);
            go.transform.SetParent(root.transform);
            content.props.Add(go.GetComponent<DestructObject>());
        }
        // The lambda reads the lists when a dump is taken, not now, so items collected or broken
        // since then show up. Once the content compares equal to null the section reports null.
        EngineRuntime.Current.Dumps.Register("mapContent", () => content == null ? null : content.Dump());
        return content;
    }

    private PickupItem AddPickup(GameObject go, Transform? under = null)
    {
        // Set candies pass their set's transform; without one the pickup hangs directly under the
        // content root.
        go.transform.SetParent(under ?? transform);
        var p = go.GetComponent<PickupItem>()!;
        pickups.Add(p);
        return p;
    }

    private void AddSet(string name, Vector3[] at, bool oneAtATime, int count)
    {
        // Returns before creating anything, so a map without these candies gets no empty set
        // object.
        if (at.Length == 0) return;
        var setGo = new GameObject(name);
        setGo.transform.SetParent(transform);
        var set = setGo.AddComponent<PickupItemManager>();
        // The two modes exclude each other: exactly one of these flags is true for a set.
        set.onePickupitemEnable = oneAtATime;
        set.randomCountEnable = !oneAtATime;
        set.randomActiveCount = count;
        for (int i = 0; i < at.Length; i++)
        {
            // The remainder cycles the three kinds: positions 0, 3 and 6 get the hallucination
            // candy, and position 4 gets 4 % 3 = 1, the blind one.
            var p = AddPickup(PickupPrefabs.BoostPickup(at[i], CandyKinds[i % CandyKinds.Length]), setGo.transform);
            p.pickupItemManager = set;
            // A random subset is shown by switching objects on, so its candies start out on the table.
            p.startDisabled = oneAtATime;
            set.pickupItems.Add(p);
        }
        pickupSets.Add(set);
    }

    private JsonObject Dump()
    {
        var list = new JsonArray();
        foreach (var p in pickups)
        {
            if (p == null) continue;
            // A pickup counts as shown only if its object and its parents are active and the item
            // itself says so; either alone is not enough.
            list.Add(new JsonObject
            {
                ["name"] = p!.name,
                ["type"] = p.pickupType.ToString(),
                ["shown"] = p.gameObject.activeInHierarchy && p.IsShown,
                ["collected"] = p.timesCollected,
            });
        }
        var props = new JsonArray();
        foreach (var d in this.props)
            if (d != null) props.Add(new JsonObject { ["name"] = d!.name, ["health"] = d.health, ["active"] = d.gameObject.activeSelf });
        // Counts weapons that still exist and whose own object is switched on, so the number falls
        // as weapons are deactivated or destroyed.
        int weaponsLeft = 0;
        foreach (var w in weapons)
            if (w != null && w!.gameObject.activeSelf) weaponsLeft++;
        return new JsonObject
        {
            ["pickups"] = list,
            ["weaponsOnMap"] = weaponsLeft,
            ["jumpPads"] = jumpPads.Count,
            ["props"] = props,
        };
    }
}
