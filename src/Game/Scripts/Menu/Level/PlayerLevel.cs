using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One reward of the level road, granted into the owned-products table the first time its level is reached.</summary>
[Serializable]
public class LevelReward
{
    public int levelRequired;
    public bool isSkin;
    public string nameProduct = "";
    public string? levelIcon;
    public string? renderImage;
    public bool claimed;
}

/// <summary>
/// The player level, computed from the saved statistics (never stored): the level number and icon in the menu and the
/// level road.
/// </summary>
public class PlayerLevel : MonoBehaviour
{
    public const int FirstLevelCost = 100;

    public ProductController? productController;
    public Image? levelIcon;
    public Text? levelText;
    public string[]? levelIcons;
    public RoadVorbixAward?[]? awardCards;
    public LevelReward[]? levelRewards;
    public int playerLevel = 1;
    public int currentXP;
    public int xpToNextLevel = FirstLevelCost;

    /// <summary>The bar under the level number; filled to the progress into the current level.</summary>
    public Image? progressFill;

    public DataManager? data => MenuManager.dataManager;

    /// <summary>Experience from the three statistics, integer arithmetic throughout.</summary>
    public static int ComputeXP(int games, int wins, int beaksSpent) => games * 3 + wins * 45 + beaksSpent / 250 * 10;

    /// <summary>The level walk: level, experience left into it, and what the level needs.</summary>
    public static (int level, int xp, int need) Walk(int totalXP)
    {
        int level = 1, need = FirstLevelCost, xp = Math.Max(0, totalXP);
        while (xp >= need)
        {
            xp -= need;
            need = FirstLevelCost + 50 * (level / 10);
            level++;
        }
        return (level, xp, need);
    }

    public static int ComputeLocalLevel()
    {
        if (MenuManager.dataManager == null) return 1;
        var d = MenuManager.dataManager!;
        int xp = ComputeXP(d.count_games, d.count_wins, d.count_beaksSpent);
        return xp < FirstLevelCost ? 1 : Walk(xp).level;
    }

    private void Compute(DataManager d)
    {
        (playerLevel, currentXP, xpToNextLevel) = Walk(ComputeXP(d.count_games, d.count_wins, d.count_beaksSpent));
    }

    public void RefreshStats()
    {
        if (data == null) return;
        Compute(data!);
        UpdateLevelIcon();
        UpdateLevelText();
        UpdateAwards();
    }

    public void AddBeaksSpent(int additionalBeaks)
    {
        RefreshProgressBar();
        if (additionalBeaks <= 0 || additionalBeaks < 250 || data == null) return;
        int before = playerLevel;
        Compute(data!);
        if (playerLevel == before) return;
        UpdateLevelIcon();
        UpdateLevelText();
        UpdateAwards();
    }

    /// <summary>The bar follows the stored totals at every call; the level number and the road wait for their own refresh.</summary>
    public void RefreshProgressBar()
    {
        if (progressFill == null || data == null) return;
        var d = data!;
        var (_, xp, need) = Walk(ComputeXP(d.count_games, d.count_wins, d.count_beaksSpent));
        progressFill!.fillAmount = need > 0 ? (float)xp / need : 0f;
    }

    public void CalculateLevelSimple(int totalXP) => (playerLevel, currentXP, xpToNextLevel) = Walk(totalXP);

    public int GetLevel() => playerLevel;

    public int GetCurrentXP() => currentXP;

    public int GetXPToNext() => xpToNextLevel;

    public float GetProgressPercent() => xpToNextLevel > 0 ? (float)currentXP / xpToNextLevel : 0f;

    /// <summary>Icon per band of ten levels; past the last band the last icon stays.</summary>
    public static int IconIndex(int level, int count) => Math.Min(level / 10, count - 1);

    private void UpdateLevelIcon()
    {
        if (levelIcon == null || levelIcons is null || levelIcons.Length == 0) return;
        levelIcon!.sprite = new Sprite(levelIcons[IconIndex(playerLevel, levelIcons.Length)]);
    }

    private void UpdateLevelText()
    {
        if (levelText != null) levelText!.text = playerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (progressFill != null) progressFill!.fillAmount = GetProgressPercent();
    }

    // The road's rewards mark themselves (the owned flag): granted together in one profile save.
    private void UpdateAwards() => RewardClaim.GrantThenMark(GrantReachedAwards);

    private void GrantReachedAwards()
    {
        if (!Require(awardCards, nameof(awardCards)) || !Require(levelRewards, nameof(levelRewards))) return;
        bool granted = false;
        var inventory = data == null ? null : data!.productInventory;
        for (int i = 0; i < Math.Min(awardCards.Length, levelRewards.Length); i++)
        {
            var reward = levelRewards[i];
            bool reached = playerLevel >= reward.levelRequired;
            if (awardCards[i] is { } card && card != null) card.InitialAward(reward.levelRequired, reward.levelIcon, reward.renderImage, reached);
            if (!reached || inventory is null || !inventory.TryGetValue(reward.nameProduct, out var owned) || owned) continue;
            if (reward.isSkin && productController != null)
            {
                int skin = productController!.GetSkinId(reward.nameProduct);
                if (skin >= 0) productController.GetAllSkinComponents(skin);
            }
            inventory[reward.nameProduct] = true;
            granted = true;
        }
        if (granted) data!.SaveGame();
    }
}

/// <summary>One card of the level road.</summary>
public class RoadVorbixAward : MonoBehaviour
{
    public Text? level_Text;
    public Image? level_Image;
    public Image? render_Image;
    public GameObject? mark;

    public void InitialAward(int level, string? levelIcon, string? render, bool playerHas)
    {
        if (level_Text != null) level_Text!.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (level_Image != null) level_Image!.sprite = levelIcon is null ? null : new Sprite(levelIcon);
        if (render_Image != null) render_Image!.sprite = render is null ? null : new Sprite(render);
        if (mark != null) mark!.SetActive(playerHas);
    }
}
