/*
 * Fills a scene registry with pairs of a scene name and the builder that creates it, so a scene
 * can later be loaded by name. Player scenes and test scenes go in together; Shipped runs the same
 * registration on a temporary engine and drops the names held in TestOnly. SceneCheckRun registers
 * into a fresh engine for each check, before it loads the scene by name.
 */
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>Every scene of the game by name. The App and the tests register them through <see cref="RegisterAll"/>.</summary>
public static partial class SceneCatalog
{
    /// <summary>
    /// The order of the calls sets the order of Shipped. A test scene added here must also go into
    /// TestOnly, or Shipped returns it and the default check run builds it as a player scene.
    /// </summary>
    public static void RegisterAll(SceneRegistry scenes)
    {
        scenes.Register(LoadSceneBuilder.Name, LoadSceneBuilder.Build);
        scenes.Register(MainMenuBuilder.Name, MainMenuBuilder.Build);
        scenes.Register(RenderCacheStudio.SceneName, RenderCacheStudio.Build);
        scenes.Register(AdsTestSceneBuilder.Name, AdsTestSceneBuilder.Build);
        scenes.Register(QuestsTestScene.Name, QuestsTestScene.Build);
        scenes.Register(CombatTestScene.Name, CombatTestScene.Build);
        // Registers through its own method, under names that TestOnly must also hold; it lists
        // MatchScene and MenuScene.
        OnlineTestScene.Register(scenes);
        scenes.Register(FrameTestBuilder.Name, () => FrameTestBuilder.Build());
        scenes.Register(LooksTestScene.Name, LooksTestScene.Build);
        scenes.Register(BotsTestScene.Name, BotsTestScene.Build);
        scenes.Register(PlayerTestScene.Name, PlayerTestScene.Build);
        scenes.Register(ContainersBuilder.Name, () => ContainersBuilder.Build());
        scenes.Register(SandboxBuilder.Name, () => SandboxBuilder.Build());
        // Runs the same town construction as the entry above, but with OnlineSandbox as the
        // manager type and OnlineName as both scene and mode name.
        scenes.Register(SandboxBuilder.OnlineName, () => SandboxBuilder.BuildOnline());
        scenes.Register(BackroomsBuilder.Name, () => BackroomsBuilder.Build());
        scenes.Register(BackroomsBuilder.SecondName, () => BackroomsBuilder.BuildSecond());
        scenes.Register(ParkourBuilder.Name, () => ParkourBuilder.Build());
        scenes.Register(ParkourBuilder.OnlineName, () => ParkourBuilder.BuildOnline());
        scenes.Register(RedGreenLightBuilder.Name, () => RedGreenLightBuilder.Build());
        scenes.Register(ArcadeLoadSceneBuilder.Name, ArcadeLoadSceneBuilder.Build);
        scenes.Register(ArcadeHubBuilder.Name, ArcadeHubBuilder.Build);
        scenes.Register(FizzelJumpBuilder.Name, FizzelJumpBuilder.Build);
        scenes.Register(FizzelRunBuilder.Name, FizzelRunBuilder.Build);
        scenes.Register(GlassBridgeBuilder.Name, () => GlassBridgeBuilder.Build());
        scenes.Register(MurdererBuilder.Name, () => MurdererBuilder.Build());
        scenes.Register(DeathmatchBuilder.Name, () => DeathmatchBuilder.Build());
        scenes.Register(CaptureTheFlagBuilder.Name, () => CaptureTheFlagBuilder.Build());
        scenes.Register(FizzelManBuilder.Name, FizzelManBuilder.Build);
        scenes.Register(FizzelPongBuilder.Name, FizzelPongBuilder.Build);
        scenes.Register(ZelvoBirdBuilder.Name, ZelvoBirdBuilder.Build);
        scenes.Register(Sprite2DTestScene.Name, Sprite2DTestScene.Build);
    }
}
