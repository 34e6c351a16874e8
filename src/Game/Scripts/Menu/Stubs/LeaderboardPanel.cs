using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The leaderboard panel of the menu.</summary>
[Stub("the leaderboard client and panel fill this in")]
public class LeaderboardPanel : MonoBehaviour
{
}
