/*
 * Owns a set number of OpenAL sources and lends them out as QorvSource objects. AllocSource moves
 * one from the free queue to the active set, and the per-frame Update either refills it or stops
 * it and notes it for return. GiveBackCandidates then resets the noted sources and queues them
 * again, after the walk over the active set is done. Between calls each source is in exactly one
 * of the two collections, and Dispose checks their sum before it deletes the OpenAL names.
 */
using Qorv.Native;
using Debug = Vantor.Foundation.Debug;

namespace Qorv;

/// <summary>
/// The fixed pool of OpenAL sources. Sources are not handed back: the per-frame sweep takes back
/// every source that stopped or never started and is neither paused, pinned nor a live stream.
/// </summary>
public sealed unsafe class QorvSourceManager : IDisposable
{
    private readonly int maxSourceCount;
    private uint[]? sources;
    private readonly Queue<QorvSource> usableSources;
    private readonly HashSet<QorvSource> activeSources;
    /// <summary>
    /// Scratch list, filled during a walk over the active set and emptied by GiveBackCandidates, so
    /// the set does not change while it is walked.
    /// </summary>
    private readonly List<QorvSource> releaseCandidateList;
    private bool disposed;

    /// <summary>
    /// Needs a current OpenAL context, since the sources are generated at once.
    /// </summary>
    public QorvSourceManager(int sourceCount)
    {
        maxSourceCount = sourceCount;
        usableSources = new Queue<QorvSource>(sourceCount);
        activeSources = new HashSet<QorvSource>(sourceCount);
        releaseCandidateList = new List<QorvSource>(sourceCount);
        var names = new uint[sourceCount];
        fixed (uint* p = names)
            AL.alGenSources(sourceCount, p);
        QorvUtil.CheckedCall("alGenSources");
        sources = names;
        foreach (uint name in names)
        {
            // OpenAL holds the gain between these two limits, so a volume above 1 sounds no louder
            // than 1.
            AL.alSourcef(name, AL.AL_MIN_GAIN, 0);
            QorvUtil.CheckedCall("alSourcef: AL_MIN_GAIN");
            AL.alSourcef(name, AL.AL_MAX_GAIN, 1);
            QorvUtil.CheckedCall("alSourcef: AL_MAX_GAIN");
            AL.alSourcef(name, AL.AL_PITCH, 1);
            QorvUtil.CheckedCall("alSourcef: AL_PITCH");
            usableSources.Enqueue(new QorvSource(name));
        }
        // What the sweep calls on the first sound that ends, called now on a source that is still new (and so
        // changes nothing): binding a native entry point at its first call allocates, mid-play otherwise.
        if (sourceCount > 0)
        {
            AL.alSourceStop(names[0]);
            AL.alSourceRewind(names[0]);
            AL.alSourcei(names[0], AL.AL_BUFFER, 0);
            QorvUtil.CheckedSafeCall("alSourceRewind");
        }
    }

    public int ActiveCount => activeSources.Count;

    public int FreeCount => usableSources.Count;

    public int ReleaseCandidateCount => releaseCandidateList.Count;

    public int MaxSourceCount => maxSourceCount;

    /// <summary>
    /// Equals MaxSourceCount as long as no source is lost; Dispose tests the same sum.
    /// </summary>
    public int MaxSourceCount2 => activeSources.Count + usableSources.Count;

    /// <summary>
    /// Gives null when all are in use; no playing source is taken away. The caller has to play,
    /// pause or pin the source before the next sweep, which otherwise takes it back as never
    /// started.
    /// </summary>
    public QorvSource? AllocSource()
    {
        if (!usableSources.TryDequeue(out var source))
            return null;
        activeSources.Add(source);
        return source;
    }

    /// <summary>The per-frame sweep: gives back finished sources, refills the streams of the others.</summary>
    public void Update()
    {
        foreach (var source in activeSources)
        {
            int state = source.GetSourceState();
            // A stream that ran dry also reads as stopped, but StillPlaying sends it to Update for
            // a restart. When it really ends, Update clears that flag and a later sweep collects
            // it.
            if ((state == AL.AL_INITIAL || state == AL.AL_STOPPED) && !source.Paused && !source.Pinned
                && !(source.IsStreamingSource && source.StillPlaying))
            {
                source.Stop();
                releaseCandidateList.Add(source);
            }
            else
            {
                source.Update();
            }
        }
        GiveBackCandidates();
    }

    public void PauseAll()
    {
        // Only sources active now get the flag; one allocated later is not paused by this call.
        foreach (var source in activeSources)
            source.Pause(true);
    }

    public void ResumeAll()
    {
        // Sources that were also paused on their own stay silent.
        foreach (var source in activeSources)
            source.Resume(true);
    }

    public void StopAll()
    {
        // The sources stay in the active set until a sweep or ReleaseAll takes them.
        foreach (var source in activeSources)
            source.Stop();
    }

    public void ReleaseAll()
    {
        foreach (var source in activeSources)
        {
            // No conditions here: paused and pinned sources go back as well.
            source.Stop();
            releaseCandidateList.Add(source);
        }
        GiveBackCandidates();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Debug.Log("CSM");
        foreach (var source in activeSources)
        {
            releaseCandidateList.Add(source);
            // Stop does nothing on a disposed source, so it has to come first to detach buffers
            // and end the streamer.
            source.Stop();
            source.Dispose();
        }
        foreach (var source in usableSources)
            source.Dispose();
        // Must run before the collections are cleared, because it counts what they hold.
        if (activeSources.Count + usableSources.Count != maxSourceCount)
            throw new QorvException("Source leak");
        activeSources.Clear();
        usableSources.Clear();
        releaseCandidateList.Clear();
        if (sources != null)
        {
            // The names go last, when no QorvSource uses them any more.
            fixed (uint* p = sources)
                AL.alDeleteSources(sources.Length, p);
            QorvUtil.CheckedSafeCall("alDeleteSources");
            sources = null;
        }
    }

    private void GiveBackCandidates()
    {
        foreach (var source in releaseCandidateList)
        {
            activeSources.Remove(source);
            // Reset raises the generation before the source can be lent again, so an old holder
            // sees that its sound is gone.
            source.Reset();
            usableSources.Enqueue(source);
        }
        releaseCandidateList.Clear();
    }
}
