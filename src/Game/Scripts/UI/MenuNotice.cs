using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A short notice in the global message box, titled from the menu's table: why a control did nothing.</summary>
public static class MenuNotice
{
    public const string TitleKey = "notice_title";

    private static bool warned;

    public static void Show(string messageKey, params (string name, object? value)[] arguments)
    {
        if (InfoDialog.Instance == null)
        {
            if (!warned) Debug.LogWarning("[MenuNotice] no message box in this run; the notice '" + messageKey + "' is not shown");
            warned = true;
            return;
        }
        var message = MenuText.Text(messageKey);
        foreach (var (name, value) in arguments) message.With(name, value);
        InfoDialog.Show(MenuText.Text(TitleKey), message, null);
    }

    internal static void ResetStatics() => warned = false;
}
