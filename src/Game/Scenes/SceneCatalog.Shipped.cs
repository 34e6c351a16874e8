namespace Vorbix.Game.Scenes;

public static partial class SceneCatalog
{
    /// <summary>Scenes only tests and tools open; a player never reaches them from the first scene.</summary>
    public static readonly IReadOnlySet<string> TestOnly = new HashSet<string>(StringComparer.Ordinal)
    {
        RenderCacheStudio.SceneName, AdsTestSceneBuilder.Name, QuestsTestScene.Name, CombatTestScene.Name,
        OnlineTestScene.MatchScene, OnlineTestScene.MenuScene, FrameTestBuilder.Name, LooksTestScene.Name,
        BotsTestScene.Name, PlayerTestScene.Name, Sprite2DTestScene.Name,
    };

    /// <summary>Every scene the game reaches from the first one, in the order they are registered.</summary>
    public static IReadOnlyList<string> Shipped
    {
        get
        {
            using var probe = new Vorbix.Engine.EngineRuntime(new Vorbix.Engine.EngineOptions
            {
                EchoLog = false,
                Prefs = new Vorbix.Engine.MemoryPreferenceStore(),
                DataFolder = Path.GetTempPath(),
            });
            RegisterAll(probe.Scenes);
            return probe.Scenes.Names.Where(n => !TestOnly.Contains(n)).ToArray();
        }
    }
}
