using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One offered boost of a scene (editor data).</summary>
public sealed class BoostData
{
    public string nameBoost = "";
    public Boost boost;
    public Sprite? sprite;
    public int price;
    public bool isAd;
    public LocalizedString name = new();
}
