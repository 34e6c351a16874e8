namespace Vorbix.Game;

/// <summary>The profile as it is stored in GameData.dat. Member order is the order in the file.</summary>
[Serializable]
public class SaveData
{
    public int rodevudCount;
    public int count_wins;
    public int count_games;
    public int count_beaksSpent;
    public bool noAds;
    public DateTime firstLaunchDate;
    public Dictionary<string, bool>? productInventory = new();
    public Dictionary<string, bool>? nonConsumProduct = new();
    public Dictionary<string, bool>? giftCodes = new();
    public int eventLootCount;
    public int count_kills;
    public int eventLootTotal;
    public int wheelTicketCount;
}
