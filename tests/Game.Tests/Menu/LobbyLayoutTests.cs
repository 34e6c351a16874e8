/*
 * Opens the online lobby through the menu's own buttons in each language and measures its columns
 * before and after an error text appears in one of them.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The online lobby's three columns on the shipped menu.</summary>
[Collection("GameStatics")]
public sealed class LobbyLayoutTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void TheColumnsShareTheWidthEvenlyAndHoldStillWhenAFormShowsAnError(string language)
    {
        PlayerPrefs.SetString("Language", language);
        w.StartMenu();
        GameObject.Find("PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
        GameObject.Find("OnlineLobbyButton")!.GetComponent<Button>()!.onClick.Invoke();
        w.H.StepFrames(2);
        string[] names = ["QuickJoinColumn", "ConnectColumn", "CreateColumn"];
        // Looks the columns up and measures them anew on each call, so the second call sees the
        // layout after the error.
        float[] Widths() => names.Select(n => UIGeometry.ScreenRect((RectTransform)GameObject.Find(n)!.transform).width).ToArray();

        var before = Widths();
        // One unit of difference is allowed between columns, but the later comparison with the
        // first measurement allows none.
        Assert.All(before, width => Assert.Equal(before[0], width, 1f));

        var error = GameObject.Find("CreateColumn")!.transform.Find("CreateErrorText")!;
        error.GetComponent<Text>()!.text = "This id is already taken by another session";
        error.gameObject.SetActive(true);
        w.H.StepFrames(2);
        Assert.Equal(before, Widths());
    }
}
