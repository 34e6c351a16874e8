/*
 * Checks GameSettings.Load against the shipped JSON asset and against a temporary file combined
 * with environment values. The environment reaches Load as a lookup function, so the real process
 * environment plays no part in either test.
 */
using System.Text.RegularExpressions;

namespace Vorbix.Game.Tests.Ads;

public sealed class GameSettingsTests
{
    private static string Asset => GameAssets.PathOf("Data", "GameSettings.json");

    [Fact]
    public void TheShippedAssetHoldsWellFormedValuesAndNoSecret()
    {
        var text = File.ReadAllText(Asset);
        // The raw text is searched because Load ignores a secret found in the file, so the loaded
        // object could not reveal one.
        Assert.DoesNotContain("\"nimbrelAppSecret\"", text);
        var s = GameSettings.Load(Asset, _ => null);
        Assert.StartsWith("https://", s.nimbrelBaseUrl);
        // With the next check this fixes the key at 84 letters or digits plus two dashes, 86
        // characters in all.
        Assert.Matches("^[A-Za-z0-9]{84}$", s.mediationSdkKey.Replace("-", ""));
        Assert.Equal(2, s.mediationSdkKey.Count(c => c == '-'));
        foreach (var id in new[] { s.rewardedAdUnitId, s.interstitialAdUnitId, s.bannerAdUnitId })
            Assert.Matches("^[0-9a-f]{16}$", id);
        Assert.Matches("^[a-z0-9]{12}$", s.attributionAppToken);
        Assert.Equal(s.mediationDisplayName.ToLowerInvariant(), s.nimbrelAdPlatform);
        Assert.Equal("", s.nimbrelAppSecret);
    }

    [Fact]
    public void EnvironmentOverridesTheAssetAndIsTheOnlySourceOfTheSecret()
    {
        var dir = Directory.CreateTempSubdirectory("vorbix-settings-");
        try
        {
            var path = Path.Combine(dir.FullName, "GameSettings.json");
            // The file holds a secret too, so the empty value asserted below shows that it was
            // ignored and not merely absent.
            File.WriteAllText(path, "{\"nimbrelAppId\":\"fromFile\",\"nimbrelAppSecret\":\"fromFile\",\"adFillRate\":0.5}");
            var env = new Dictionary<string, string>
            {
                ["NIMBREL_BASE_URL"] = "https://other.example",
                ["NIMBREL_APP_ID"] = "Zz99Yy88",
                ["ADS_FILL_RATE"] = "0.25",
                ["ADS_OFFLINE"] = "true",
                ["ADS_REWARDED_UNIT"] = "00000000000000ff",
            };
            var s = GameSettings.Load(path, v => env.GetValueOrDefault(v));
            Assert.Equal(("https://other.example", "Zz99Yy88", 0.25f, true, "00000000000000ff"), (s.nimbrelBaseUrl, s.nimbrelAppId, s.adFillRate, s.adOffline, s.rewardedAdUnitId));
            Assert.Equal("", s.nimbrelAppSecret);

            env["NIMBREL_APP_SECRET"] = "s3cr3t";
            // NaN parses as a float but must not be accepted. The result falls back to the file's
            // 0.5, not to the 0.25 of the previous Load.
            env["ADS_FILL_RATE"] = "NaN";
            s = GameSettings.Load(path, v => env.GetValueOrDefault(v));
            Assert.Equal("s3cr3t", s.nimbrelAppSecret);
            Assert.Equal(0.5f, s.adFillRate);
            Assert.DoesNotContain("s3cr3t", s.ToString());
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
