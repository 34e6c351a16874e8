namespace Vorbix.Game;

/// <summary>The arcade profile as it is stored in FizzelZelvoData.dat. Member order is the order in the file.</summary>
[Serializable]
public class SaveData_FizzelZelvo
{
    public int gems;
    public int coins;
    public int countOpenChests;
    public int countCoinsEarned;
    public int countGemsEarned;
    public int countAdsViewed;
    public Dictionary<string, bool>? brawlers = new();
    public Dictionary<string, bool>? giftCodes = new();
    public Dictionary<int, bool>? backgrounds = new();
    public Dictionary<int, bool>? fizzelPass = new();
}
