namespace Vorbix.Game;

/// <summary>The interface's drawn icons (Assets/Icons, made by eng/make_ui_icons.py), shown at their own colours.</summary>
public static class IconKeys
{
    public const string Coin = "Icons/coin";
    public const string Ticket = "Icons/ticket";
    public const string Gem = "Icons/gem";
    public const string Settings = "Icons/settings";
    public const string Pause = "Icons/pause";
    public const string Sound = "Icons/sound";
    public const string SoundOff = "Icons/sound_off";
    public const string Language = "Icons/language";
    public const string Lock = "Icons/lock";
    public const string Ad = "Icons/ad";
    public const string Plus = "Icons/plus";
    public const string Checkpoint = "Icons/checkpoint";
    public const string Coins = "Icons/coins";
    public const string EventCurrency = "Icons/event";

    /// <summary>The icon of what a price is paid in.</summary>
    public static string For(CurrencyType currency) => currency switch
    {
        CurrencyType.eventCurrency => EventCurrency,
        CurrencyType.wheelTicket => Ticket,
        _ => Coin,
    };
}
