using Vantor.Foundation;

namespace VELMORAOSTRAFEL;

/// <summary>
/// Turns one frame's touches into per-lane press states: for every touch type and lane, the touches
/// that are new, that entered the lane, that are inside it and that left it. The game player judges
/// notes against these states, never against raw touches. Main thread only; nothing is allocated per frame.
/// </summary>
public abstract partial class KVBInputBase
{
    public enum PRESS_STATE
    {
        None = 0,
        PressStart = 1,
        PressIn = 2,
        Pressing = 3,
        PressEnd = 4,
    }

    public struct Press
    {
        /// <summary>The device's finger id.</summary>
        public int key;

        public uint trackIdx;

        /// <summary>Screen pixels from the top-left corner, y down.</summary>
        public KVBPoint pos;

        public Press(int key, uint trackIdx, KVBPoint pos)
        {
            this.key = key;
            this.trackIdx = trackIdx;
            this.pos = pos;
        }
    }

    public struct PressResult
    {
        public PRESS_STATE state;

        /// <summary>All bits set when the touch is in no lane.</summary>
        public uint trackIdx;
    }

    public class TouchTypeInfo
    {
        public const int TRACK_POOL_SIZE = 10;

        /// <summary>Lane records; the lane number is the index among the live ones.</summary>
        public readonly FixedPool<TrackInfo> tracks;

        /// <summary>Presses that were inside a lane in the previous frame.</summary>
        public readonly CachedList<Press> beforePressingList;

        public TouchTypeInfo(int pressMax)
        {
            if (pressMax <= 0)
                throw new ArgumentOutOfRangeException(nameof(pressMax), pressMax, "ERROR: KVBInputBase press max must be positive.");
            PressMax = pressMax;
            tracks = new FixedPool<TrackInfo>(TRACK_POOL_SIZE, TRACK_POOL_SIZE, _ => new TrackInfo(pressMax * 2));
            beforePressingList = new CachedList<Press>(pressMax);
        }

        /// <summary>Touches of this type read in one frame.</summary>
        public int PressMax { get; }

        public class TrackInfo
        {
            public readonly FixedValueArray<Press> pressStartArr;
            public readonly FixedValueArray<Press> pressInArr;
            public readonly FixedValueArray<Press> pressingArr;
            public readonly FixedValueArray<Press> pressEndArr;

            public TrackInfo(int capacity)
            {
                pressStartArr = new FixedValueArray<Press>(capacity);
                pressInArr = new FixedValueArray<Press>(capacity);
                pressingArr = new FixedValueArray<Press>(capacity);
                pressEndArr = new FixedValueArray<Press>(capacity);
            }

            public void SetEmpty()
            {
                pressStartArr.Clear();
                pressInArr.Clear();
                pressingArr.Clear();
                pressEndArr.Clear();
            }
        }
    }

    public const uint NO_TRACK = uint.MaxValue;

    public readonly TouchTypeInfo[] TouchTypes;

    protected KVBInputBase(int touchTypeMax, int[] pressMax)
    {
        ArgumentNullException.ThrowIfNull(pressMax);
        if (touchTypeMax <= 0 || pressMax.Length < touchTypeMax)
            throw new ArgumentOutOfRangeException(nameof(touchTypeMax), touchTypeMax, "ERROR: KVBInputBase needs a press max per touch type.");
        TouchTypes = new TouchTypeInfo[touchTypeMax];
        for (var i = 0; i < touchTypeMax; i++)
            TouchTypes[i] = new TouchTypeInfo(pressMax[i]);
    }

    public int TouchTypeMaxCount => TouchTypes.Length;

    /// <summary>
    /// Touches of a type read per frame: the fixed press maximum. The free-node count of the previous
    /// presses would shrink with every finger held and drop touches of held notes.
    /// </summary>
    public int TouchMaxCount(int touchType) => TouchTypes[touchType].PressMax;

    /// <summary>Takes one lane record per play lane for every touch type.</summary>
    internal void OpenTracks(int laneCount)
    {
        foreach (var type in TouchTypes)
        {
            type.tracks.Clear();
            type.beforePressingList.Clear();
            for (var i = 0; i < laneCount; i++)
                type.tracks.Alloc().SetEmpty();
        }
    }

    /// <summary>Empties every lane record and forgets the previous frame's presses.</summary>
    internal void ResetTracks()
    {
        foreach (var type in TouchTypes)
        {
            for (var i = 0; i < type.tracks.Count; i++)
                type.tracks[i].SetEmpty();
            type.beforePressingList.Clear();
        }
    }

    internal void CloseTracks()
    {
        foreach (var type in TouchTypes)
        {
            type.tracks.Clear();
            type.beforePressingList.Clear();
        }
    }

    /// <summary>Starts a frame: the presses inside lanes become the previous frame's, every lane list is emptied.</summary>
    internal void BeginFrame()
    {
        foreach (var type in TouchTypes)
        {
            var before = type.beforePressingList;
            before.Clear();
            for (var lane = 0; lane < type.tracks.Count; lane++)
            {
                var track = type.tracks[lane];
                var pressing = track.pressingArr;
                for (var i = 0; i < pressing.Count; i++)
                    before.AddLast(pressing[i]);
                track.SetEmpty();
            }
        }
    }

    /// <summary>
    /// Records one touch of this frame in a lane (found is false for a touch outside both lane areas,
    /// which is not recorded).
    /// </summary>
    internal PressResult SetPressOnTrack(int touchType, int key, bool found, uint trackIdx, KVBPoint pressPos)
    {
        var result = new PressResult { state = PRESS_STATE.None, trackIdx = NO_TRACK };
        var type = TouchTypes[touchType];
        if (!found || trackIdx >= (uint)type.tracks.Count)
            return result;
        var track = type.tracks[(int)trackIdx];
        var press = new Press(key, trackIdx, pressPos);
        track.pressingArr.Add(press);
        result.state = PRESS_STATE.Pressing;
        result.trackIdx = trackIdx;
        var before = type.beforePressingList;
        for (var node = before.First; node != null; node = node.Next)
        {
            if (node.Value.key != key)
                continue;
            if (node.Value.trackIdx != trackIdx)
            {
                track.pressInArr.Add(press);
                result.state = PRESS_STATE.PressIn;
            }
            before.Remove(node);
            return result;
        }
        track.pressStartArr.Add(press);
        track.pressInArr.Add(press);
        result.state = PRESS_STATE.PressStart;
        return result;
    }

    /// <summary>Ends a frame: previous presses not reported in any lane now end in the lane they were in.</summary>
    internal void EndFrame()
    {
        foreach (var type in TouchTypes)
        {
            var before = type.beforePressingList;
            for (var node = before.First; node != null; node = node.Next)
            {
                var lane = node.Value.trackIdx;
                if (lane < (uint)type.tracks.Count)
                    type.tracks[(int)lane].pressEndArr.Add(node.Value);
            }
            before.Clear();
        }
    }

    public bool IsPressStart(int touchType, uint trackIdx) => IsNotEmpty(touchType, trackIdx, PRESS_STATE.PressStart);

    public bool IsPressIn(int touchType, uint trackIdx) => IsNotEmpty(touchType, trackIdx, PRESS_STATE.PressIn);

    public bool IsPressing(int touchType, uint trackIdx) => IsNotEmpty(touchType, trackIdx, PRESS_STATE.Pressing);

    public bool IsPressEnd(int touchType, uint trackIdx) => IsNotEmpty(touchType, trackIdx, PRESS_STATE.PressEnd);

    /// <summary>The lane's list of that state; none for <see cref="PRESS_STATE.None"/>, other values and lanes that are not open.</summary>
    public FixedValueArray<Press>? GetArray(int touchType, uint trackIdx, PRESS_STATE pressState)
    {
        if ((uint)touchType >= (uint)TouchTypes.Length)
            return null;
        var tracks = TouchTypes[touchType].tracks;
        if (trackIdx >= (uint)tracks.Count)
            return null;
        var track = tracks[(int)trackIdx];
        return pressState switch
        {
            PRESS_STATE.PressStart => track.pressStartArr,
            PRESS_STATE.PressIn => track.pressInArr,
            PRESS_STATE.Pressing => track.pressingArr,
            PRESS_STATE.PressEnd => track.pressEndArr,
            _ => null,
        };
    }

    /// <summary>Some press of that list lies within radius (Euclidean, inclusive) of centerPos.</summary>
    public bool CheckBounds(int touchType, uint trackIdx, KVBPoint centerPos, float radius, PRESS_STATE pressState)
    {
        var arr = GetArray(touchType, trackIdx, pressState);
        if (arr == null)
            return false;
        for (var i = 0; i < arr.Count; i++)
        {
            if ((arr[i].pos - centerPos).Length <= radius)
                return true;
        }
        return false;
    }

    public int GetTouchKeyFirst(int touchType, uint trackIdx, PRESS_STATE pressState)
    {
        var arr = GetArray(touchType, trackIdx, pressState);
        return arr == null || arr.Count == 0 ? -1 : arr[0].key;
    }

    public int GetTouchKeyLast(int touchType, uint trackIdx, PRESS_STATE pressState)
    {
        var arr = GetArray(touchType, trackIdx, pressState);
        return arr == null || arr.Count == 0 ? -1 : arr[arr.Count - 1].key;
    }

    public bool IsExistTouchKey(int touchType, uint trackIdx, int touchKey, PRESS_STATE pressState)
    {
        var arr = GetArray(touchType, trackIdx, pressState);
        if (arr == null)
            return false;
        for (var i = 0; i < arr.Count; i++)
        {
            if (arr[i].key == touchKey)
                return true;
        }
        return false;
    }

    private bool IsNotEmpty(int touchType, uint trackIdx, PRESS_STATE state)
    {
        var arr = GetArray(touchType, trackIdx, state);
        return arr != null && arr.Count > 0;
    }
}
