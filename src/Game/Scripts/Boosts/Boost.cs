namespace Vorbix.Game;

public enum Boost
{
    speed = 0,
    jump = 1,
    doubleJump = 2,
    tallVorbixVisible = 3,
}
