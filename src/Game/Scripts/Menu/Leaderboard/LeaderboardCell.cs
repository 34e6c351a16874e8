using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One row of a leaderboard: place, nickname, level, value and their pictures; the player's own row is tinted.</summary>
public class LeaderboardCell : MonoBehaviour
{
    public Text? place_Text;
    public Text? nickname_Text;
    public Text? value_Text;
    public Text? level_Text;
    public Image? level_Image;
    public Sprite?[] levelIcons = [];
    public Image? value_Image;
    public Sprite?[] categoryIcons = [];
    public Image? place_Image;
    public Sprite?[] placeIcons = [];
    public Image? background_Image;
    public Color defaultNicknameColor = new(1f, 1f, 1f, 1f);
    public Color myNicknameColor = new(1f, 0.85f, 0.2f, 1f);
    public Color defaultBackgroundColor = new(1f, 1f, 1f, 0f);
    public Color myBackgroundColor = new(1f, 0.85f, 0.2f, 0.15f);

    private static readonly NumberFormatInfo Grouped = new() { NumberGroupSeparator = " ", NumberGroupSizes = [3], NegativeSign = "-" };

    public void SetData(int place, string nickname, int level, int value, bool isMe, int category)
    {
        if (place_Text != null) place_Text!.text = place <= 0 ? "—" : place.ToString(CultureInfo.InvariantCulture);
        if (nickname_Text != null)
        {
            // Nicknames come from other players: shown as typed, never read as markup.
            nickname_Text!.plainText = true;
            nickname_Text.text = nickname ?? "";
            nickname_Text.color = isMe ? myNicknameColor : defaultNicknameColor;
        }
        if (level_Text != null) level_Text!.text = level.ToString(CultureInfo.InvariantCulture);
        if (value_Text != null) value_Text!.text = FormatValue(value);
        if (background_Image != null) background_Image!.color = isMe ? myBackgroundColor : defaultBackgroundColor;
        try
        {
            SetPictures(place, level, category);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
        gameObject.SetActive(true);
    }

    private void SetPictures(int place, int level, int category)
    {
        if (level_Image != null)
            level_Image!.sprite = levelIcons is { Length: > 0 } ? levelIcons[Math.Clamp(level / 10, 0, levelIcons.Length - 1)] : null;

        bool placePicture = placeIcons is not null && place >= 1 && place <= placeIcons.Length && placeIcons[place - 1] is not null;
        if (place_Image != null)
        {
            if (placePicture) place_Image!.sprite = placeIcons![place - 1];
            place_Image!.gameObject.SetActive(placePicture);
        }
        if (place_Text != null) place_Text!.gameObject.SetActive(!placePicture);

        if (value_Image != null)
        {
            bool categoryPicture = categoryIcons is not null && category >= 0 && category < categoryIcons.Length && categoryIcons[category] is not null;
            if (categoryPicture) value_Image!.sprite = categoryIcons![category];
            value_Image!.gameObject.SetActive(categoryPicture);
        }
    }

    /// <summary>Below 1000 the plain number; from 1000 grouped by thousands with a blank between the groups.</summary>
    public static string FormatValue(int value)
        => value < 1000 ? value.ToString(CultureInfo.InvariantCulture) : value.ToString("#,0", Grouped);

    public void Hide() => gameObject.SetActive(false);
}
