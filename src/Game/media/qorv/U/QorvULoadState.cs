/*
 * Stages of a load, numbered in ascending order from nothing loaded to complete.
 */
namespace Qorv.U;

public enum QorvULoadState
{
    NotLoaded = 0,
    LoadRequested = 1,
    Loading = 2,
    DataReady = 3,
    FullyLoaded = 4,
}
