namespace Vorbix.Game.Tests.Boxes;

/// <summary>The shipped boxes: every drop is a catalogue item of its category with a picture, and the box data is sane.</summary>
public sealed class BoxDataTests
{
    [Fact]
    public void EveryDropIsACatalogueItemOfItsCategoryWithAPictureAndEveryBoxIsSellable()
    {
        var boxes = BoxDropSO.LoadDefault();
        Assert.Equal(["vorbox", "glamour"], boxes.Select(b => b.boxName));
        Assert.Equal([CurrencyType.gameCurrency, CurrencyType.eventCurrency], boxes.Select(b => b.currencyType));
        var c = CatalogueData.Default.catalogue;
        var byFolder = new Dictionary<RenderFolder, HashSet<string>>
        {
            [RenderFolder.typeMeshList] = c.typeMeshList.SelectMany(s => s.meshList).Select(m => m.name).ToHashSet(),
            [RenderFolder.typeAccessList] = c.typeAccessList.SelectMany(s => s.meshList).Select(m => m.name).ToHashSet(),
            [RenderFolder.typeSkinColorList] = c.typeSkinColorList.SelectMany(s => s.meshList).Select(m => m.name).ToHashSet(),
            [RenderFolder.characterBundleSkinsList] = c.characterBundleSkinsList.SelectMany(s => s.meshList).Select(m => m.name).ToHashSet(),
            [RenderFolder.weapones] = c.weapones_List.SelectMany(s => s.meshList).Select(m => m.name).ToHashSet(),
        };
        foreach (var b in boxes)
        {
            Assert.True(b.price >= 0, b.boxName);
            Assert.True(b.rarities.Sum(r => r.dropChance) > 0, b.boxName);
            foreach (var key in new[] { b.boxClose!.key, b.boxOpen!.key }) Assert.True(File.Exists(GameAssets.PathOf(key + ".png")), key);
            foreach (var r in b.rarities)
            {
                Assert.True(r.dropChance >= 0 && r.items.Count > 0, b.boxName + "/" + r.rarityName);
                foreach (var item in r.items)
                {
                    Assert.True(byFolder[item.renderFolder].Contains(item.tag), $"{item.tag} is not in {item.renderFolder}");
                    Assert.True(File.Exists(GameAssets.PathOf(RenderCacheManager.ResourcePath(item.renderFolder.ToString(), item.tag) + ".png")), item.tag);
                }
            }
        }
    }

    [Theory]
    [InlineData("\"currencyType\": \"gameCurrency\"", "\"currencyType\": \"gems\"", "gems")]
    [InlineData("\"dropRare\": \"Usual\"", "\"dropRare\": \"3\"", "'3'")]
    public void AnUnknownNameInTheFileIsAnErrorThatNamesIt(string from, string to, string named)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, File.ReadAllText(GameAssets.PathOf("Data", "Boxes.json")).Replace(from, to));
            var e = Assert.Throws<InvalidDataException>(() => BoxDropSO.Load(file));
            Assert.Contains(named, e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
