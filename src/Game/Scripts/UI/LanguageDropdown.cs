using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>A dropdown of the available languages.</summary>
public class LanguageDropdown : MonoBehaviour
{
    public bool applyOnChange = true;
    public bool persistOnChange = true;
    public Dropdown? dropdown;
    public Locale[] locales = [];

    private bool listening;

    protected override void Awake() => dropdown = GetComponent<Dropdown>();

    protected override void OnEnable()
    {
        Populate();
        if (dropdown != null)
        {
            dropdown!.onValueChanged.AddListener(OnValueChanged);
            listening = true;
        }
    }

    protected override void OnDisable()
    {
        if (listening && dropdown != null) dropdown!.onValueChanged.RemoveListener(OnValueChanged);
        listening = false;
    }

    public void Populate()
    {
        locales = LocalizationSettings.AvailableLocales.ToArray();
        if (dropdown == null) return;
        dropdown!.ClearOptions();
        dropdown.AddOptions(locales.Select(GetDisplayName));
        dropdown.SetValueWithoutNotify(GetCurrentIndex());
        dropdown.RefreshShownValue();
    }

    public static string GetDisplayName(Locale locale)
    {
        var culture = locale.Identifier.CultureInfo;
        if (culture is null || string.IsNullOrEmpty(culture.NativeName)) return locale.LocaleName;
        var name = culture.NativeName;
        return char.ToUpper(name[0], culture) + name[1..];
    }

    public int GetCurrentIndex()
    {
        var stored = PlayerPrefs.GetString(LanguageHelper.LanguagePrefKey, "");
        if (!string.IsNullOrEmpty(stored))
        {
            int i = Array.FindIndex(locales, l => l.Identifier.Code == stored);
            if (i >= 0) return i;
        }
        var selected = LocalizationSettings.SelectedLocale;
        int s = selected is null ? -1 : Array.IndexOf(locales, selected);
        return s >= 0 ? s : 0;
    }

    public void OnValueChanged(int index)
    {
        if (index < 0 || index >= locales.Length) return;
        var code = locales[index].Identifier.Code;
        if (applyOnChange) LanguageHelper.SetLocale(code);
        if (persistOnChange) LanguageHelper.SaveLanguage(code);
    }

    public void ApplySelectedLanguage()
    {
        if (locales.Length == 0 || dropdown == null) return;
        int v = dropdown!.value;
        if (v < 0 || v >= locales.Length) return;
        LanguageHelper.SetLocale(locales[v].Identifier.Code);
        LanguageHelper.SaveLanguage(locales[v].Identifier.Code);
    }
}

/// <summary>The underline that follows the selected tab.</summary>
public class TabIndicatorController : MonoBehaviour
{
    public RectTransform? indicator;
    public Button[] tabButtons = [];
    public float widthPercent = 0.8f;

    protected override void Start()
    {
        SetActiveTab(0);
        for (int i = 0; i < tabButtons.Length; i++)
        {
            int index = i;
            if (tabButtons[i] != null) tabButtons[i].onClick.AddListener(() => SetActiveTab(index));
        }
    }

    public void SetActiveTab(int index)
    {
        if (index < 0 || index >= tabButtons.Length || indicator == null || tabButtons[index] == null) return;
        // The tabs get their widths from the layout pass (a new set of tabs too): measure after it, or the line keeps
        // the old width.
        UISystem.Current.UpdateLayout();
        var tab = (RectTransform)tabButtons[index].transform;
        indicator!.anchoredPosition = new System.Numerics.Vector2(tab.anchoredPosition.X, indicator.anchoredPosition.Y);
        indicator.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, tab.rect.width * widthPercent);
    }
}

/// <summary>Target of an animation event that hides its object.</summary>
public class AnimationDisabled : MonoBehaviour
{
    public void DisableObject() => gameObject.SetActive(false);
}
