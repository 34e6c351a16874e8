using System.Text.Json.Nodes;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>
/// How the characters of a match scene are dressed: the scene's customisation object (the local player in the stored
/// outfit; the online hub dresses remote avatars with its catalogue), the bots' outfit catalogue and gradients, and
/// the "characters" section of the state dump.
/// </summary>
public static class MatchCharacters
{
    /// <summary>The customisation object dressing the local player; also registers the dump section.</summary>
    public static CharacterCustom Outfit(Transform parent, Player player)
    {
        var go = new GameObject("CharacterCustom");
        go.transform.SetParent(parent);
        var custom = go.AddComponent<CharacterCustom>();
        custom.characterMeshSO = CatalogueData.Default.catalogue;
        custom.meshController = player.meshController;
        EngineRuntime.Current.Dumps.Register("characters", Dump);
        return custom;
    }

    /// <summary>The team split dresses every bot from these (a random outfit, sometimes a bundle skin).</summary>
    public static void BotOutfits(TeamBattle gm)
    {
        gm.characterMeshSO = CatalogueData.Default.catalogue;
        gm.gradientNPC = CatalogueData.Default.botGradients;
    }

    /// <summary>Bots of a mode without a dressing step of its own wear a random outfit from the start.</summary>
    public static void DressRandom(Enemy bot) => bot.SetRandomOutfit(CatalogueData.Default.catalogue, CatalogueData.Default.botGradients);

    /// <summary>A bot's bar shows a level like a player's, so friend and foe plates read alike.</summary>
    public static void BotLevel(Enemy bot, int level)
    {
        if (bot.characterBar != null) bot.characterBar.InitialPlayerLevel(level);
    }

    public static string KindOf(Character c) => c switch
    {
        Player => "player",
        OnlinePlayer => "remote",
        _ => "bot",
    };

    private static JsonNode Dump()
    {
        var list = new JsonArray();
        foreach (var c in EngineObject.FindObjectsOfType<Character>())
        {
            if (c == null) continue;
            var items = new JsonArray();
            if (c.meshController != null)
                foreach (var n in CharacterModel.SlotItems(c.meshController!, CatalogueData.Default)) items.Add(n);
            list.Add(new JsonObject
            {
                ["name"] = c.nickname,
                ["object"] = c.gameObject.name,
                ["kind"] = KindOf(c),
                ["team"] = c.teamId,
                ["health"] = c.health,
                ["slots"] = items,
            });
        }
        return list;
    }
}
