using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The chosen interface language, kept as the locale's code under "Language".</summary>
public static class LanguageHelper
{
    public const string LanguagePrefKey = "Language";

    public static void SetLocale(string? code)
    {
        if (string.IsNullOrEmpty(code)) return;
        var locale = LocalizationSettings.AvailableLocales.FirstOrDefault(l => string.Equals(l.Identifier.Code, code, StringComparison.Ordinal));
        if (locale is null) return;
        LocalizationSettings.SelectedLocale = locale;
    }

    public static void SaveLanguage(string? code)
    {
        if (string.IsNullOrEmpty(code)) return;
        PlayerPrefs.SetString(LanguagePrefKey, code);
    }

    public static void ApplyLanguage(string code)
    {
        SetLocale(code);
        SaveLanguage(code);
    }

    public static void ApplyStoredLanguage() => SetLocale(PlayerPrefs.GetString(LanguagePrefKey, ""));
}

/// <summary>Loads the string tables once per engine and selects the stored language.</summary>
public static class GameLocalization
{
    public const string Table = "UI";

    /// <summary>The offered languages, in the order the language lists show them.</summary>
    public static readonly (string code, string name)[] LocaleOrder = [("en", "English"), ("ru", "Русский")];

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Localization");

    public static void EnsureLoaded(string? folder = null)
    {
        var service = LocalizationSettings.Service;
        if (!service.IsReady)
        {
            folder ??= DefaultFolder;
            if (Directory.Exists(folder)) service.LoadFolder(folder, LocaleOrder);
            else
            {
                Debug.LogWarning("[Localization] string tables not found in " + folder);
                foreach (var (code, name) in LocaleOrder)
                    if (service.GetLocale(code) is null) service.AddLocale(new Locale(code, name));
                service.MarkReady();
            }
        }
        LanguageHelper.ApplyStoredLanguage();
    }

    public static string Text(string key) => LocalizationSettings.Service.Get(Table, key);
}
