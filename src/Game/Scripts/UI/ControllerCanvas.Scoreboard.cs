namespace Vorbix.Game;

public partial class ControllerCanvas
{
    public DeathmatchLeaderboard? deathmatchLeaderboard;

    public DeathmatchLeaderboard? DeathmatchLeaderboard => deathmatchLeaderboard;
}
