using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A card that belongs to the screen that fills it.</summary>
public interface IPoolCard<in TOwner>
{
    void SetController(TOwner owner);
}

/// <summary>
/// Recycled cards under one layout parent: the parent's own cards are adopted first, more are made from the template
/// as needed; card i shows entry i of the current list, so shown cards keep the list's order.
/// </summary>
public abstract class CardPool<TCard, TOwner> : MonoBehaviour
    where TCard : MonoBehaviour, IPoolCard<TOwner>
    where TOwner : class
{
    public Func<GameObject>? cardPrefab;
    public Transform? parent;
    [Optional("filled with cards as the list is shown")]
    public List<TCard> cardPool = new();
    private TOwner? owner;

    public void InitialDefaultCards(TOwner controller)
    {
        owner = controller;
        if (parent != null)
            for (int i = 0; i < parent!.childCount; i++)
                if (parent.GetChild(i).gameObject.GetComponent<TCard>() is { } c && c != null && !cardPool.Contains(c))
                {
                    c.SetController(controller);
                    cardPool.Add(c);
                }
        HideAll();
    }

    public void HideAll()
    {
        foreach (var c in cardPool)
            if (c != null) c.gameObject.SetActive(false);
    }

    /// <summary>Card i shown; new cards are made from the template up to i (none without a template).</summary>
    public TCard? GetCard(int i)
    {
        if (i < 0) return null;
        while (i >= cardPool.Count)
        {
            if (cardPrefab is null) return null;
            var go = EngineObject.Instantiate(cardPrefab);
            if (parent != null) go.transform.SetParent(parent, false);
            var card = go.GetComponent<TCard>() ?? go.AddComponent<TCard>();
            if (owner != null) card.SetController(owner!);
            go.SetActive(false);
            cardPool.Add(card);
        }
        var c = cardPool[i];
        c.gameObject.SetActive(true);
        return c;
    }
}
