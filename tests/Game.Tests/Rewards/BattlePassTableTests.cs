using Kind = Vorbix.Game.BattlePassManager.RewardKind;

namespace Vorbix.Game.Tests.Rewards;

/// <summary>The shipped pass table: its products are real catalogue items, and a broken file is refused.</summary>
[Collection("GameStatics")]
public sealed class BattlePassTableTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-pass-table-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheShippedTableHasFifteenLevelsOfCatalogueProducts()
    {
        var table = BattlePassTable.LoadDefault();
        Assert.Equal(BattlePassManager.DefaultThresholds(), table.levelThresholds);
        Assert.Equal(15, table.freeRewards.Length);
        Assert.Equal(15, table.paidRewards.Length);
        // The tables' kinds and coin amounts are the built-in ones; only the products are this catalogue's.
        var builtIn = BattlePassManager.DefaultFreeRewards().Concat(BattlePassManager.DefaultPaidRewards()).ToArray();
        var shipped = table.freeRewards.Concat(table.paidRewards).ToArray();
        Assert.Equal(builtIn.Select(r => (r.kind, r.amount)), shipped.Select(r => (r.kind, r.amount)));

        var catalogue = CatalogueData.Default.catalogue;
        var names = catalogue.SeededItemNames().Concat(catalogue.weapones_List.SelectMany(s => s.meshList).Select(m => m.name)).ToHashSet();
        foreach (var r in shipped.Where(r => r.kind is Kind.Skin or Kind.Accessory))
            Assert.True(names.Contains(r.productId), r.productId + " is not in the catalogue");
        Assert.Equal(shipped.Length, shipped.Count(r => r.icon != null));
        foreach (var r in shipped)
            Assert.True(File.Exists(GameAssets.PathOf(r.icon!.key + ".png")), "no picture " + r.icon!.key);
    }

    [Theory]
    [InlineData("""{ "levelThresholds": [25, 50], "freeRewards": [{ "kind": "Rodevud", "amount": 5 }], "paidRewards": [{ "kind": "Rodevud", "amount": 5 }] }""", "2 thresholds")]
    [InlineData("""{ "levelThresholds": [25], "freeRewards": [{ "kind": "Hat", "amount": 5 }], "paidRewards": [{ "kind": "Rodevud", "amount": 5 }] }""", "'Hat'")]
    [InlineData("""{ "levelThresholds": [25], "freeRewards": [{ "kind": "3", "amount": 5 }], "paidRewards": [{ "kind": "Rodevud", "amount": 5 }] }""", "'3'")]
    [InlineData("""{ "levelThresholds": [50, 25], "freeRewards": [{ "kind": "Rodevud" }, { "kind": "Rodevud" }], "paidRewards": [{ "kind": "Rodevud" }, { "kind": "Rodevud" }] }""", "level 2")]
    public void ABrokenTableIsRefusedWithItsReason(string json, string reason)
    {
        var path = Path.Combine(dir, "BattlePass.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<InvalidDataException>(() => BattlePassTable.Load(path));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
