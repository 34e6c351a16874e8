/*
 * Picks one mode root by name during Awake, switches the other roots off and then switches the
 * chosen one on.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Activates the root object of the requested mode inside a scene that carries several.</summary>
public class GameModeBootstrap : MonoBehaviour
{
    public sealed class ModeRoot
    {
        public string? modeName;
        public GameObject? root;
    }

    public ModeRoot?[]? modes;
    public string defaultModeName = "";

    protected override void Awake()
    {
        // The name carried over from the previous scene wins; the default serves when it is null
        // or empty.
        string wanted = string.IsNullOrEmpty(GameLaunch.ModeName) ? defaultModeName : GameLaunch.ModeName!;
        ModeRoot? chosen = null;
        foreach (var m in modes ?? [])
        {
            if (m is null || m.root == null) continue;
            // Matching is case-sensitive and the first match wins; a later root with the same name
            // is switched off.
            if (chosen is null && string.Equals(m.modeName, wanted, StringComparison.Ordinal))
            {
                chosen = m;
                continue;
            }
            m.root!.SetActive(false);
        }
        if (chosen is not null)
        {
            chosen.root!.SetActive(true);
            return;
        }
        string names = modes is null || modes.Length == 0
            ? "(пусто)"
            : string.Join(", ", modes.Select(m => m?.modeName ?? "null"));
        // Reached with every listed root already inactive, so no mode starts.
        Debug.LogError("[GameModeBootstrap] Режим '" + wanted + "' не найден на сцене. Доступные: " + names);
    }
}
