using Vorbix.Engine;

namespace Vorbix.Game.Tests.CustomCharacter;

public sealed class CharacterCustomTests
{
    private const int Head = 0, Torso = 1, Legs = 4, Hat = 0;

    [Fact]
    public void FirstStartDeletesTheStoredChoicesWritesTheMarkerAndShowsItemZero()
    {
        using var w = new LooksWorld();
        w.H.Prefs.SetInt("Head", 2);
        w.H.Prefs.SetFloat("Head_color", 0.5f);
        w.H.Prefs.SetInt("Hat", 3);
        w.H.Prefs.SetInt("ColorSkinType", 1);
        w.H.Prefs.SetInt("SkinColorFantasy", 2);
        w.Start(markerWritten: false);

        Assert.Equal(1, w.H.Prefs.GetInt("ResetSkinVorbix", 0));
        foreach (var key in new[] { "Head", "Hat", "ColorSkinType", "SkinColorFantasy" }) Assert.False(w.H.Prefs.HasKey(key), key);
        Assert.Equal(0.5f, w.H.Prefs.GetFloat("Head_color", 0f)); // colour positions survive the reset
        var head = w.Model.characterMesh[Head]!;
        Assert.Same(w.Item(0, Head, 0).meshAsset, head.mesh);
        Assert.Equal(w.At(0.5f), head.GetMaterial(0)!.color);
        Assert.Null(w.Model.accessMesh[Hat]!.mesh); // item 0 of an accessory slot empties it
        Assert.Equal(w.At(0f), w.Model.characterMesh[Torso]!.GetMaterial(0)!.color);
    }

    [Fact]
    public void StoredChoicesDressTheModelAndAnOutOfRangeIndexIsRepairedToZero()
    {
        using var w = new LooksWorld();
        w.H.Prefs.SetInt("Torso", 3); // the emissive item
        w.H.Prefs.SetFloat("Torso_color", 0.5f);
        w.H.Prefs.SetInt("Hat", 2);
        w.H.Prefs.SetInt("Legs", 7);
        w.Start();

        var torso = w.Item(0, Torso, 3);
        Assert.True(torso.emission && !torso.coloring);
        var m = w.Model.characterMesh[Torso]!.GetMaterial(0)!;
        Assert.Equal(torso.materialAsset!.color, m.color);
        Assert.Equal(w.At(0.5f) * 3f, m.GetColor("_EmissionColor"));
        Assert.Same(w.Item(1, Hat, 2).meshAsset, w.Model.accessMesh[Hat]!.mesh);
        Assert.Same(w.Item(0, Legs, 0).meshAsset, w.Model.characterMesh[Legs]!.mesh);
        Assert.Equal(0, w.H.Prefs.GetInt("Legs", -1));
    }

    [Fact]
    public void TheOutfitRecordSendsStoredIndexesAsStoredWithOneEntryPerModelSlot()
    {
        using var w = new LooksWorld();
        w.Start(shape: m => m.characterMesh = m.characterMesh[..4]);
        w.H.Prefs.SetInt("Legs", 7); // a slot the smaller model lacks
        w.H.Prefs.SetInt("Head", 9);
        w.H.Prefs.SetFloat("Head_color", 0.25f);
        w.H.Prefs.SetInt("Glasses", 2);
        w.H.Prefs.SetInt("ColorSkinType", 1);
        w.H.Prefs.SetInt("SkinColorFantasy", 2);

        var data = w.Custom.GetPlayerSkinData();
        Assert.Equal([9, 0, 0, 0], data.mainMeshId);
        Assert.Equal([0.25f, 0, 0, 0], data.mainMesh_color);
        Assert.Equal([0, 2, 0, 0, 0], data.accessMeshId);
        Assert.Equal(5, data.accessMesh_color.Length);
        Assert.Equal((1, 2), (data.skinColorType, data.skinColorId));

        w.H.Prefs.SetInt("ColorSkinType", 5);
        Assert.Equal((0, 0), (w.Custom.GetPlayerSkinData().skinColorType, w.Custom.GetPlayerSkinData().skinColorId));
        Assert.Empty(w.Custom.GetMeshId(2));
    }

    [Fact]
    public void ARemoteRecordWithHostileValuesShowsItemZeroAndColoursWithinTheScale()
    {
        using var w = new LooksWorld();
        w.Start();
        var remote = w.NewModel("Remote");
        var record = new PlayerSkinData
        {
            mainMeshId = [-5, int.MaxValue, 1, int.MinValue, 2, 1],
            mainMesh_color = [float.NaN, float.PositiveInfinity, -3f, 7f, 0.5f],
            accessMeshId = [1, 2, -1],
            accessMesh_color = [0.5f],
        };
        var untouched = remote.accessMesh[3]!.mesh;
        w.H.Prefs.SetInt("Backpack", 1);

        w.Custom.InitialMeshOnlinePlayer(remote, record);

        int[] expectedItem = [0, 0, 1, 0, 2, 1];
        float[] expectedPosition = [0, 0, 0, 1, 0.5f, 0];
        for (int i = 0; i < expectedItem.Length; i++)
        {
            var item = w.Item(0, i, expectedItem[i]);
            var r = remote.characterMesh[i]!;
            Assert.Same(item.meshAsset, r.mesh);
            var expected = item.coloring ? w.At(expectedPosition[i]) : item.materialAsset!.color;
            Assert.Equal(expected, r.GetMaterial(0)!.color);
        }
        Assert.Same(w.Item(1, 0, 1).meshAsset, remote.accessMesh[0]!.mesh);
        Assert.Same(w.Item(1, 2, 0).meshAsset, remote.accessMesh[2]!.mesh);
        Assert.Same(untouched, remote.accessMesh[3]!.mesh); // slots past the record's arrays stay as they were
        Assert.Null(remote.accessMesh[3]!.GetMaterial(0));
    }

    [Theory]
    [InlineData(1, 2, 1, 2)]
    [InlineData(1, 99, 1, 0)]
    [InlineData(-1, 2, 0, 0)]
    [InlineData(int.MaxValue, int.MinValue, 0, 0)]
    public void TheSkinColourOfARecordOrOfTheStoredChoiceIsPutOn(int type, int id, int shownType, int shownId)
    {
        using var w = new LooksWorld();
        w.Start();
        var expected = w.Catalogue.typeSkinColorList[shownType].meshList[shownId].materialAsset;
        var remote = w.NewModel("Remote");
        w.Custom.InitialMeshOnlinePlayer(remote, new PlayerSkinData { mainMeshId = [0], skinColorType = type, skinColorId = id });
        Assert.All(remote.characterMesh, r => Assert.Same(expected, r!.GetMaterial(1)));

        w.H.Prefs.SetInt("ColorSkinType", type);
        if (type >= 0 && type < w.Catalogue.typeSkinColorList.Count) w.H.Prefs.SetInt(w.Catalogue.typeSkinColorList[type].typeMeshName, id);
        w.Custom.InitialPlayerSkin();
        Assert.All(w.Model.characterMesh, r => Assert.Same(expected, r!.GetMaterial(1)));
    }

    [Fact]
    public void MissingRecordsAndArraysChangeNothing()
    {
        using var w = new LooksWorld();
        w.Start();
        var remote = w.NewModel("Remote");
        w.Custom.InitialMeshOnlinePlayer(remote, null);
        w.Custom.InitialMeshOnlinePlayer(null, new PlayerSkinData { mainMeshId = [1] });
        w.Custom.InitialMeshOnlinePlayer(remote, new PlayerSkinData { mainMeshId = null!, accessMeshId = null!, mainMesh_color = null! });
        Assert.All(remote.characterMesh, r => Assert.Null(r!.mesh));
    }

    [Fact]
    public void EveryCharacterTintsItsOwnMaterialCopies()
    {
        using var w = new LooksWorld();
        w.Start();
        var a = w.NewModel("A");
        var b = w.NewModel("B");
        var record = new PlayerSkinData { mainMeshId = [0, 0], mainMesh_color = [0.2f, 0.9f] };
        w.Custom.InitialMeshOnlinePlayer(a, record);
        w.Custom.InitialMeshOnlinePlayer(b, record);
        var asset = w.Item(0, Torso, 0).materialAsset!;
        var assetColour = asset.color;

        var ma = a.characterMesh[Torso]!.GetMaterial(0)!;
        var mb = b.characterMesh[Torso]!.GetMaterial(0)!;
        Assert.NotSame(ma, mb);
        Assert.NotSame(asset, ma);
        a.SetMeshColor(Color.red, false, 0, Torso);
        Assert.Equal(Color.red, ma.color);
        Assert.Equal(w.At(0.9f), mb.color);

        // A slot given the material itself is copied before a live tint, so the catalogue's asset stays as it is.
        b.SetMesh(null, asset, Torso, 0);
        b.SetMeshColor(Color.green, true, 0, Torso);
        Assert.Equal(assetColour, asset.color);
        Assert.Equal(Color.black, asset.emissionColor);
        Assert.Equal(Color.green * 3f, b.characterMesh[Torso]!.GetMaterial(0)!.emissionColor);
    }

    [Fact]
    public void SkinMaterialAccessoryClearingAndVisibility()
    {
        using var w = new LooksWorld();
        w.Start();
        var model = w.NewModel("M");
        var skin = w.Catalogue.typeSkinColorList[0].meshList[2].materialAsset!;
        var record = new PlayerSkinData { mainMeshId = [0, 0, 0, 0, 0, 0], accessMeshId = [1, 1, 1, 1, 1] };
        w.Custom.InitialMeshOnlinePlayer(model, record);

        model.SetColorSkin(skin);
        Assert.All(model.characterMesh, r => Assert.Same(skin, r!.GetMaterial(1)));
        Assert.All(model.characterMesh, r => Assert.NotNull(r!.GetMaterial(0)));
        model.SetColorSkinOnly(skin);
        Assert.All(model.characterMesh, r => Assert.Null(r!.GetMaterial(0)));

        model.ClearAccess(false);
        Assert.NotNull(model.accessMesh[0]!.mesh);
        Assert.All(model.accessMesh[1..], r => Assert.Null(r!.mesh));
        model.ClearAccess(true);
        Assert.Null(model.accessMesh[0]!.mesh);

        model.FirstPlayerController(false);
        Assert.All(model.characterMesh.Concat(model.accessMesh), r => Assert.False(r!.enabled));
        model.EnableAllMeshes();
        Assert.All(model.characterMesh.Concat(model.accessMesh), r => Assert.True(r!.enabled));
        Assert.Equal((6, 5, 0), (model.GetMeshArrSize(0), model.GetMeshArrSize(1), model.GetMeshArrSize(4)));
        model.SetMesh(null, skin, 99, 0); // an unknown slot is ignored
        model.SetMesh(null, skin, false, false, Color.red, -1, 1);
    }
}
