namespace Qorv;

public enum SourceState
{
    Invalid = 0,
    None = 1,
    Playing = 2,
    Stopped = 3,
    Paused = 4,
}
