using Vorbix.Engine;

namespace Vorbix.Game.Tests.Menu;

[Collection("GameStatics")]
public sealed class PictureTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    private static readonly string[] Folders = ["typeMeshList", "typeAccessList", "typeSkinColorList", "characterBundleSkinsList", "weapones"];

    [Fact]
    public void EveryItemModeAndMapHasItsPicture()
    {
        var c = CatalogueData.Default.catalogue;
        List<CharacterMeshList>[] categories = [c.typeMeshList, c.typeAccessList, c.typeSkinColorList, c.characterBundleSkinsList, c.weapones_List];
        var wanted = new List<string> { RenderCacheManager.Placeholder };
        for (int i = 0; i < 5; i++)
            wanted.AddRange(categories[i].SelectMany(s => s.meshList).Select(item => RenderCacheManager.ResourcePath(Folders[i], item.name)));
        var modes = GameModesConfig.LoadDefault();
        wanted.AddRange(modes.modes.Select(m => m.icon));
        wanted.AddRange(modes.scenePreviews.Select(p => p.sprite));
        Assert.All(modes.modes.SelectMany(m => m.sceneNames), s => Assert.NotNull(modes.GetMapPreview(s)));

        var missing = wanted.Where(k => k.Length == 0 || !File.Exists(GameAssets.PathOf(k + ".png"))).ToList();
        Assert.True(missing.Count == 0, "no picture for: " + string.Join(", ", missing));
        Assert.All(wanted, k => Assert.Equal(0x89, File.ReadAllBytes(GameAssets.PathOf(k + ".png"))[0]));
    }

    [Fact]
    public void AMissingPictureGetsThePlaceholderAndTheListsStayAligned()
    {
        var folder = Directory.CreateTempSubdirectory("vorbix-pictures-").FullName;
        try
        {
            var (_, shop, _) = w.Shop(MenuWorld.Catalogue(MenuWorld.Item("a"), MenuWorld.Item("b"), MenuWorld.Item("c")), 0);
            Directory.CreateDirectory(Path.Combine(folder, "RenderCache", "typeMeshList"));
            foreach (var n in new[] { "b_a", "b_c" }) File.WriteAllBytes(Path.Combine(folder, "RenderCache", "typeMeshList", n + ".png"), [0x89]);
            var cache = new GameObject("Cache").AddComponent<RenderCacheManager>();
            cache.enabled = false;
            cache.productController = shop;
            cache.assetsRoot = folder;
            cache.InitialLists();
            cache.LoadTextures();

            Assert.Equal(["RenderCache/typeMeshList/b_a", RenderCacheManager.Placeholder, "RenderCache/typeMeshList/b_c"], cache.meshTextureRender[0][0]);
            Assert.Equal([1], cache.missingTextures[0]);
            for (int cat = 0; cat < 5; cat++)
                Assert.Equal(shop.GetCategoyList(cat).Select(s => s.meshList.Count), cache.meshTextureRender[cat].Select(l => l.Count));
            Assert.All(cache.meshTextureRender[5], l => Assert.Empty(l));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
