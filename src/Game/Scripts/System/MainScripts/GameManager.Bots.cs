using Vorbix.Engine;

namespace Vorbix.Game;

public partial class GameManager
{
    /// <summary>An enemy for a bot of team <paramref name="teamId"/> to hunt, or none.</summary>
    [Stub]
    public virtual Character? GetTarget(int teamId) => null;
}
