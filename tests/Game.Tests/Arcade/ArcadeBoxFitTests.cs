/*
 * Checks that the hub's brawler card and the bird game's respawn box leave no empty band, in
 * English and in Russian. Language and selection are stored before the scene is built, and two
 * frames pass so the layout can settle before it is measured.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The arcade's boxes are as tall as what they hold, in either language: no empty band under a name or text.</summary>
[Collection("GameStatics")]
public class ArcadeBoxFitTests
{
    private const float MaxGap = 30;

    [Theory]
    [InlineData("en", 0, 0)]
    [InlineData("ru", 0, 0)]
    [InlineData("en", -1, 1)]
    [InlineData("ru", 1, 9)]
    public void The_hubs_brawler_card_fits_its_picture_and_name(string lang, int chest, int brawler)
    {
        using var w = new ArcadeWorld();
        w.Prefs.SetString(LanguageHelper.LanguagePrefKey, lang);
        w.Prefs.SetInt("ChestID", chest);
        w.Prefs.SetInt("BrawlerID", brawler);
        var hub = w.Hub();
        w.H.StepFrames(2);

        // With an empty name the band check would measure a card that holds no text.
        Assert.NotEqual("", hub.brawler_Text!.text);
        Looks.BoxFit.AssertNoEmptyBand((RectTransform)hub.brawler_Text.transform.parent!, MaxGap);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_birds_respawn_offer_fits_its_text_and_buttons(string lang)
    {
        using var b = new BirdWorld(before: w => w.Prefs.SetString(LanguageHelper.LanguagePrefKey, lang));
        b.Gm.GameOver();
        b.Gm.OfferRespawn();
        b.H.StepFrames(2);

        var box = (RectTransform)b.Gm.respawnRewardMenu!.transform.Find("Box")!;
        Looks.BoxFit.AssertNoEmptyBand(box, MaxGap);
        // A box of the right height can still have buttons sticking out of their row.
        Looks.BoxFit.AssertRowsInside((RectTransform)box.Find("RespawnButtons")!);
    }
}
