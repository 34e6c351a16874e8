using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One map of the map list: poster, name, lock and price.</summary>
public class MapCardView : MonoBehaviour
{
    public Image? posterImage;
    public Text? mapNameText;
    public Button? button;
    public GameObject? lockPanel;
    public Text? priceText;
    public string sceneName = "";
    public Action<MapCardView>? onSelected;

    public string SceneName => sceneName;

    protected override void Awake()
    {
        if (button == null) button = GetComponent<Button>();
        if (button != null) button!.onClick.AddListener(() => onSelected?.Invoke(this));
    }

    public void Setup(string scene, string displayName, string? poster, int price, bool unlocked, Action<MapCardView> selected)
    {
        sceneName = scene;
        if (mapNameText != null) mapNameText!.text = displayName;
        if (posterImage != null)
        {
            posterImage!.sprite = poster is null ? null : new Sprite(poster);
            posterImage.enabled = poster is not null;
        }
        if (priceText != null) priceText!.text = price > 0 ? price.ToString(CultureInfo.InvariantCulture) : "";
        onSelected = selected;
        SetUnlocked(unlocked);
    }

    public void SetUnlocked(bool value)
    {
        if (lockPanel != null) lockPanel!.SetActive(!value);
    }
}

/// <summary>The map list of a mode, filled from the mode table with pooled cards.</summary>
public class MapSelectionManager : MonoBehaviour
{
    public GameModesConfig? modesConfig;
    public MenuManager? menuManager;
    public Transform? contentParent;
    public Func<GameObject>? cardPrefab;
    [Optional("cards come back here when a list closes; empty before the first")]
    public List<MapCardView> pool = new();
    [Optional("the cards of the open list; empty while no list is open")]
    public List<MapCardView> active = new();
    public bool poolInitialized;

    public void Open(string modeName, bool isOnline, ModeButtonsManager? handler)
    {
        if (modesConfig is null)
        {
            Debug.LogError("[MapSelectionManager] GameModesConfig не задан.");
            return;
        }
        if (menuManager == null)
        {
            Debug.LogError("[MapSelectionManager] MenuManager не задан.");
            return;
        }
        menuManager!.SwapGameModeAndMapSelect_Panel(true);
        if (!poolInitialized && contentParent != null)
        {
            poolInitialized = true;
            for (int i = 0; i < contentParent!.childCount; i++)
                if (contentParent.GetChild(i).gameObject.GetComponent<MapCardView>() is { } c && c != null)
                {
                    c.gameObject.SetActive(false);
                    pool.Add(c);
                }
        }
        ReturnAll();
        var scenes = modesConfig.GetScenesForMode(modeName);
        if (scenes.Length == 0) Debug.LogWarning("[MapSelectionManager] У режима '" + modeName + "' нет ни одной сцены.");
        foreach (var scene in scenes)
        {
            var row = handler != null ? handler!.FindMapConfig(modeName, scene) : null;
            int price = row?.price ?? 0;
            bool unlocked = handler == null || !ModeButtonsManager.IsPaidAndLocked(row);
            var card = Take();
            if (card is null) continue;
            card.transform.SetAsLastSibling();
            card.gameObject.SetActive(true);
            active.Add(card);
            card.Setup(scene, ModeNames.Map(modesConfig, scene), modesConfig.GetMapPreview(scene), price, unlocked,
                c => { if (handler != null) handler!.SelectMap(modeName, c.SceneName, isOnline, c); });
        }
    }

    private MapCardView? Take()
    {
        if (pool.Count > 0)
        {
            var c = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            return c;
        }
        if (cardPrefab is null)
        {
            Debug.LogError("[MapSelectionManager] cardPrefab не задан, пул пуст — нечего спавнить.");
            return null;
        }
        var go = EngineObject.Instantiate(cardPrefab, contentParent);
        return go.GetComponent<MapCardView>() ?? go.AddComponent<MapCardView>();
    }

    private void ReturnAll()
    {
        foreach (var c in active)
        {
            c.gameObject.SetActive(false);
            pool.Add(c);
        }
        active.Clear();
    }

    public void Close()
    {
        ReturnAll();
        if (menuManager != null) menuManager!.SwapGameModeAndMapSelect_Panel(false);
    }
}
