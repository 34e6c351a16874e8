namespace Vorbix.Game;

/// <summary>The reason of a result line; also the index into the team battle's reward array.</summary>
public enum GameReward
{
    win = 0,
    lose = 1,
    mvp = 2,
    kill = 3,
    assist = 4,
    checkpoint = 5,
    survival = 6,
}

/// <summary>Soft-currency amounts the result screens pay. A fresh table holds the defaults below.</summary>
[Serializable]
public class GameRewardSO
{
    public const string FileName = "GameReward.json";

    public int[] greenRedLight_RewardCount = [28, 32, 40];
    public int[] glassBridge_RewardCount = [53, 59, 65];
    public int[] teamBattle_Reward = [60, 25, 30, 7, 6];
    public int[] parkour_RewardCount = [15, 200];
    public int[] quiz_RewardCount = [1, 2, 3];
    public int[] backrooms_RewardCount = [15, 150];

    public static string DefaultPath => GameAssets.PathOf("Data", FileName);

    public static GameRewardSO Load(string path) => GameAssets.ReadJson<GameRewardSO>(path);
}
