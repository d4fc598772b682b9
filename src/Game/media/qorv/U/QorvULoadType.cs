/*
 * Two ways to load a sound; an unset field means Normal.
 */
namespace Qorv.U;

public enum QorvULoadType
{
    Normal = 0,
    Streaming = 1,
}
