using Vorbix.Engine;

namespace Vorbix.Game.Tests.CustomCharacter;

public sealed class CatalogueDataTests
{
    private static CatalogueData Shipped() => CatalogueData.Load(GameAssets.PathOf("Data"));

    [Fact]
    public void TheShippedCatalogueIsSoundAndFitsTheModel()
    {
        var data = Shipped();
        var c = data.catalogue;
        Assert.Empty(data.problems);
        Assert.Empty(c.CheckData(CharacterModel.BodySlots.Length, CharacterModel.AccessorySlots.Length));
        Assert.Equal(CharacterModel.BodySlots, c.typeMeshList.Select(s => s.typeMeshName));
        Assert.Equal(CharacterModel.AccessorySlots, c.typeAccessList.Select(s => s.typeMeshName));
        Assert.All(c.Categories, category => Assert.NotEmpty(category));
        Assert.All(c.typeMeshList, s => Assert.True(s.meshList.Count >= 3, s.typeMeshName));

        // Every body item draws something; item 0 of every accessory slot is the empty one.
        Assert.All(c.typeMeshList.SelectMany(s => s.meshList), i => Assert.True(i.meshAsset is not null && i.materialAsset is not null, i.name));
        Assert.All(c.typeAccessList, s => Assert.Null(s.meshList[0].meshAsset));
        Assert.All(c.typeSkinColorList.SelectMany(s => s.meshList), i => Assert.NotNull(i.materialAsset));
        Assert.All(c.characterBundleSkinsList.SelectMany(s => s.meshList), i => Assert.True(i.characterSkinSO is { meshList.Count: 3 }, i.name));

        Assert.Equal(Enum.GetNames<WeaponName>(), c.weapones_List.Single().meshList.Select(i => i.name));
        Assert.Contains(c.other_List.SelectMany(s => s.meshList), i => i.name.StartsWith("dance_", StringComparison.Ordinal));
        Assert.Equal(data.botGradients.mainMeshGradient.Count, CharacterModel.BodySlots.Length);
        Assert.Equal(data.botGradients.accessMeshGradient.Count, CharacterModel.AccessorySlots.Length);
        Assert.All(c.Categories.SelectMany(x => x).SelectMany(s => s.meshList), i => Assert.True(Enum.IsDefined(i.gameCurrencyPrice), i.name));
    }

    public static TheoryData<string, Action<CharacterMeshSO>> Faults => new()
    {
        { "appears twice", c => c.weapones_List[0].meshList[1].name = c.typeMeshList[0].meshList[0].name },
        { "clashes with a preference key", c => c.other_List[0].meshList[0].name = "Head_color" },
        { "clashes with a preference key", c => c.other_List[0].meshList[0].name = "ColorSkinType" },
        { "used more than once", c => c.typeAccessList[1].typeMeshName = "Head" },
        { "body slots for a model", c => c.typeMeshList.RemoveAt(5) },
        { "empty-slot items", c => c.clearCharacter.RemoveAt(0) },
        { "has no items", c => c.other_List[0].meshList.Clear() },
        { "names no item of slot 'Torso'", c => Bundle(c).meshList[0].meshList[1].name = "loose_torso" },
        { "names no item of slot 'Hat'", c => Bundle(c).meshList[1].meshList[0].name = "loose_hat" },
        { "is in no skin-colour list", c => Bundle(c).meshList[2].meshList[0].name = "loose_skin" },
        { "an accessory row of 5", c => Bundle(c).meshList[1].meshList.RemoveAt(0) },
        { "the skin row has no material", c => Bundle(c).meshList[2].meshList[0].material = null },
    };

    private static CharacterSkinSO Bundle(CharacterMeshSO c) => c.characterBundleSkinsList[0].meshList[0].characterSkinSO!;

    [Theory]
    [MemberData(nameof(Faults))]
    public void TheCheckNamesWhatIsWrong(string expected, Action<CharacterMeshSO> spoil)
    {
        var c = Shipped().catalogue;
        spoil(c);
        Assert.Contains(c.CheckData(CharacterModel.BodySlots.Length, CharacterModel.AccessorySlots.Length), p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownAssetNamesAreReported()
    {
        var c = Shipped().catalogue;
        c.typeMeshList[0].meshList[0].mesh = "no_such_mesh";
        c.typeMeshList[0].meshList[1].material = "no_such_material";
        var assets = new CatalogueAssets
        {
            meshes = [new CatalogueMesh { name = "m", parts = [new CataloguePart { shape = "Cone", bone = "Tail" }] }],
        };
        var problems = CatalogueData.Join(c, assets).problems;
        Assert.Contains(problems, p => p.Contains("unknown mesh 'no_such_mesh'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("unknown material 'no_such_material'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("unknown shape 'Cone'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("unknown bone 'Tail'", StringComparison.Ordinal));
    }
}
