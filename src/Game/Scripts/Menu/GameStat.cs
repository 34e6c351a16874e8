namespace Vorbix.Game;

public enum GameStat
{
    win = 0,
    game = 1,
    beaksSpent = 2,
    kill = 3,
}
