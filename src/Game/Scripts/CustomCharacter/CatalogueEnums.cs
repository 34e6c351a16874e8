namespace Vorbix.Game;

public enum Status
{
    single = 0,
    skinPart = 1,
    hidden = 2,
    nullAccess = 3,
}

public enum PriceType
{
    gameCurrency = 0,
    otherCurrency = 1,

    /// <summary>Bought with real money; never for soft currency.</summary>
    inApp = 2,
}

/// <summary>Soft-currency prices; each value is the price itself.</summary>
public enum GameCurrencyPrice
{
    p_15 = 15,
    p_32 = 32,
    p_75 = 75,
    p_112 = 112,
    p_127 = 127,
    p_199 = 199,
    p_280 = 280,
    p_365 = 365,
    p_512 = 512,
    p_750 = 750,
    p_913 = 913,
    p_1240 = 1240,
    p_1600 = 1600,
    p_2000 = 2000,
    p_2100 = 2100,
    p_2630 = 2630,
}

public enum OtherCurrencyPrice
{
    free = 0,
    dollar2 = 1,
    dolar5 = 2,
    dollar10 = 3,
    pricelessly = 4,
}

public enum BackgroundColor
{
    uusal = 0,
    rare = 1,
    donated = 2,
    custom = 3,
    bundleSkin = 4,
    legendary = 5,
}

public enum CameraAngle
{
    head = 0,
    front = 1,
    back = 2,
    legs = 3,
    fullBody = 4,
    rightHand = 5,
    leftHand = 6,
    shoes = 7,
    face = 8,
    weapon = 9,
}

public enum MeshBackground
{
    empty = 0,
    skin = 1,
}
