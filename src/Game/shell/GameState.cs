/*
 * Phases of a level, set by LevelManagerBase: waiting after load, running, then complete or
 * failed.
 */
namespace Tobrin;

public enum GameState
{
    WaitingToStart = 0,
    Running = 1,
    Complete = 2,
    Fail = 3,
}
