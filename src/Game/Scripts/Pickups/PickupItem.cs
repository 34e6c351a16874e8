/*
 * Numbers the kinds of pickup explicitly, so reordering the entries leaves their values unchanged.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

public partial class PickupItem : MonoBehaviour
{
    public enum PickupType
    {
        Health = 0,
        Weapon = 1,
        Collectible = 2,
        HallucinationBoost = 3,
        BlindBoost = 4,
        DiminishingBoost = 5,
        GameTech = 6,
        EventLoot = 7,
    }
}
