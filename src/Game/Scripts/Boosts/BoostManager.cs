using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The boost cards of a match: each card is bought once, with soft currency or a rewarded ad.</summary>
public class BoostManager : MonoBehaviour
{
    public BoostData[] boosts = [];
    public BoostCard?[] boostCards = [];
    public GameManager? gameManager;

    public GameManager? GetGameManager => gameManager;

    public void Initial(GameManager gameManager)
    {
        try
        {
            this.gameManager = gameManager;
            if (gameManager != null && gameManager!.ControllerCanvas != null) boostCards = gameManager.ControllerCanvas!.BoostCards;
            RenewalValue();
            SetupBoosts();
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    public void SetupBoosts()
    {
        int n = Math.Min(boostCards.Length, boosts.Length);
        for (int i = 0; i < boostCards.Length; i++)
        {
            var card = boostCards[i];
            if (card == null) continue;
            if (i >= n)
            {
                card!.gameObject.SetActive(false);
                continue;
            }
            var data = boosts[i];
            card!.gameObject.SetActive(true);
            card.InitialBoost(data.sprite, data.price, data.isAd, data.name, this, data.boost);
        }
    }

    public void RenewalValue()
    {
        try
        {
            var canvas = gameManager != null ? gameManager!.ControllerCanvas : null;
            if (canvas != null) canvas!.SetBoostCardValueCounter = MenuManager.GetRodevuds().ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    public void UseBoost(Boost boost)
    {
        if (gameManager != null) gameManager!.UseBoost(boost);
        GameEvents.RaiseBoostUsed(boost);
        RenewalValue();
        try
        {
            string scene = SceneManager.GetActiveScene().name;
            string mode = MenuManager.MapToMode.TryGetValue(scene, out var m) ? m : "Unknown";
            if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent("boost_" + boost + "_" + mode);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }
}
