using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The pass's levels as shipped (Data/BattlePass.json): thresholds and the two reward tables, index = level.</summary>
public sealed class BattlePassTable
{
    public int[] levelThresholds = [];
    public BattlePassManager.BattlePassReward[] freeRewards = [];
    public BattlePassManager.BattlePassReward[] paidRewards = [];

    public static BattlePassTable LoadDefault() => Load(GameAssets.PathOf("Data", "BattlePass.json"));

    public static BattlePassTable Load(string path)
    {
        var file = GameAssets.ReadJson<TableFile>(path);
        string name = Path.GetFileName(path);
        if (file.freeRewards.Count != file.levelThresholds.Length || file.paidRewards.Count != file.levelThresholds.Length)
            throw new InvalidDataException($"{name}: {file.levelThresholds.Length} thresholds for {file.freeRewards.Count} free and {file.paidRewards.Count} second rewards");
        for (int i = 1; i < file.levelThresholds.Length; i++)
            if (file.levelThresholds[i] < file.levelThresholds[i - 1])
                throw new InvalidDataException($"{name}: the threshold of level {i + 1} is below the one before it");
        return new BattlePassTable
        {
            levelThresholds = file.levelThresholds,
            freeRewards = file.freeRewards.Select(r => Reward(r, name)).ToArray(),
            paidRewards = file.paidRewards.Select(r => Reward(r, name)).ToArray(),
        };
    }

    /// <summary>Puts the tables into the pass in place of its built-in ones.</summary>
    public void ApplyTo(BattlePassManager pass)
    {
        pass.levelThresholds = levelThresholds.ToArray();
        pass.freeRewards = freeRewards;
        pass.paidRewards = paidRewards;
    }

    private static BattlePassManager.BattlePassReward Reward(RewardRecord r, string name)
    {
        if (!Enum.TryParse<BattlePassManager.RewardKind>(r.kind, false, out var kind) || !Enum.IsDefined(kind) || int.TryParse(r.kind, out _))
            throw new InvalidDataException($"{name}: '{r.kind}' is not a reward kind");
        if (r.amount < 0) throw new InvalidDataException($"{name}: a negative amount for '{r.productId}'");
        return new BattlePassManager.BattlePassReward
        {
            kind = kind,
            amount = r.amount,
            productId = r.productId,
            icon = r.icon.Length > 0 ? new Sprite(r.icon) : null,
        };
    }

    internal sealed class TableFile
    {
        public int[] levelThresholds = [];
        public List<RewardRecord> freeRewards = new();
        public List<RewardRecord> paidRewards = new();
    }

    internal sealed class RewardRecord
    {
        public string kind = "";
        public int amount;
        public string productId = "";
        public string icon = "";
    }
}
