using Vorbix.Engine;

namespace Vorbix.Game.Tests.GlassBridge;

/// <summary>Scene data the mode cannot work with is logged, not thrown; the given outfit dresses the player.</summary>
[Collection("GameStatics")]
public sealed class SceneDataTests
{
    public static TheoryData<string, Action<Game.GlassBridge>, string> Faults() => new()
    {
        { "too few vests", m => m.materialeslVest = m.materialeslVest.Take(5).ToArray(), "[GlassBridge] 8 participants but 5 vest materials and 8 start places" },
        { "too few start places", m => m.spawnPositions = m.spawnPositions.Take(6).ToArray(), "[GlassBridge] 8 participants but 8 vest materials and 6 start places" },
        { "an odd panel count", m => m.glassPlatforms.RemoveAt(m.glassPlatforms.Count - 1), "[GlassBridge] 15 panels: the last one has no pair" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void BadSceneDataIsLoggedAndTheRoundStillRuns(string what, Action<Game.GlassBridge> spoil, string error)
    {
        using var w = new GlassBridgeWorld(adjust: spoil);
        w.Ads.H.ExpectLog(LogType.Error, error);
        Assert.True(w.Manager.orderCharacter.Count == 8, what);
        w.PastCountdown();
        w.Ads.H.Step(2.5f);
        Assert.Equal(2, w.Manager.idPairList.Count);
    }

    [Fact]
    public void ALeftoverPanelWithoutAPairCountsAsTheEndOfTheBridge()
    {
        using var w = new GlassBridgeWorld(adjust: m => m.glassPlatforms.RemoveAt(m.glassPlatforms.Count - 1));
        var m = w.Manager;
        m.CancelInvoke();
        m.idPairPanels = 14;
        Assert.True(m.AllPairsSolved);
        m.PanelPassed(true, false, m.glassPlatforms[14]);
        Assert.Equal(14, m.idPairPanels);
        m.StartCharacterMove();
        Assert.Empty(m.idPairList);
    }

    [Fact]
    public void TheGivenOutfitPutsARandomItemInEveryBodySlotButTheFirst()
    {
        using var w = new GlassBridgeWorld();
        var m = w.Manager;
        var outfit = CatalogueData.Default.catalogue;
        m.givenOutfit = outfit;
        var mc = w.Player.meshController!;
        var first = mc.characterMesh[0]!.sharedMesh;
        m.InitialPlayerOutfit();
        Assert.Same(first, mc.characterMesh[0]!.sharedMesh);
        for (int i = 1; i < mc.GetMeshArrSize(0); i++)
        {
            var r = mc.characterMesh[i]!;
            // The item's own material, untinted.
            Assert.Contains(outfit.typeMeshList[i].meshList, x => ReferenceEquals(x.meshAsset, r.sharedMesh) && ReferenceEquals(x.materialAsset, r.GetMaterial(0)));
        }
    }
}
