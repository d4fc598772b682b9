/*
 * Keeps a list of track entries, a second list that says in which order they play, and the one
 * track that is open. Callers add entries, build a default or custom order, select a position,
 * then call Open and Play; Update, called again and again, notices when the track ends, steps to
 * the next enabled entry and opens it. Open acquires the pack mount, clip and channel and Stop
 * gives them back, with a nonzero m_hPlayId marking that they are held. Changes pass through
 * SendState into a bounded queue and the callback. Apart from PopState and PeekStates, the methods
 * take no lock for these fields and rely on the caller holding it.
 */
using Qorv;
using Qorv.U;
using Vantor.Foundation.FileSystem;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Media;

public static partial class KVAudioPlayer
{
    /// <summary>The playlist: entries, play order, the current position and track, and the state queue.</summary>
    public sealed class Sap
    {
        private const int MaxStates = 32;

        private static readonly Random randomProvider = new();

        private readonly List<KVAudioPlayerData> m_vecList = [];
        /// <summary>
        /// Holds indexes into m_vecList, not ids. With the order [2, 0, 1], order position 0 plays
        /// entry 2. After EndCustomOrderList this and m_vecOrderListTemp are the same list object,
        /// so a change made through one shows in the other.
        /// </summary>
        private List<int> m_vecOrderList = [];
        private List<int> m_vecOrderListTemp = [];
        private readonly List<int> shuffleScratch = [];
        private int m_iOrderIdx = -1;
        /// <summary>
        /// Copied from the entry when the position is set, so it still names the current track
        /// while the order list is being rebuilt; ResetCurrentOrderIndex and Shuffle find the new
        /// position by it.
        /// </summary>
        private int m_iId = -1;
        private bool m_bRepeat;
        private bool m_bShuffle;
        private int m_hFpkId = FPACK_INVALID_ID;
        /// <summary>
        /// Zero means no track is open. AddChannel hands out ids from 1 up, so a real track cannot
        /// be mistaken for that.
        /// </summary>
        private int m_hPlayId;
        public int m_nUniqueKey;
        private float m_fVolume = 1;
        private QorvUAudioClip? streamingClip;
        private QorvUAudioChannel? streamingChannel;
        private readonly Queue<StateData> m_states = new(MaxStates);
        private StateCallback? m_fnCallback;

        /// <summary>
        /// Queues the first state (-1, -1, 0), so a new playlist already holds one unread change.
        /// </summary>
        public Sap() => SetCurrentOrderIndex(-1);

        /// <summary>One entry: the caller's id, the base (a pack file or other), the path of the track, a flag.</summary>
        public sealed class KVAudioPlayerData
        {
            public int id;
            public string? baseUri;
            public int baseUriLen;
            public string? uri;
            public int uriLen;
            public nint tag;
            public bool enabled;

            public override string ToString() => id + " " + baseUri + " " + uri;
        }

        /// <summary>
        /// A linear scan: when several entries share an id, the first one wins, and
        /// AppendCustomOrderList inherits that choice.
        /// </summary>
        public int FindIdx(int id)
        {
            for (int i = 0; i < m_vecList.Count; i++)
            {
                if (m_vecList[i].id == id)
                    return i;
            }
            return -1;
        }

        public int OrderIndexToIndex(int orderIdx) =>
            orderIdx >= 0 && orderIdx < m_vecOrderList.Count ? m_vecOrderList[orderIdx] : -1;

        public int FindOrderIndex(int id)
        {
            for (int i = 0; i < m_vecOrderList.Count; i++)
            {
                int idx = m_vecOrderList[i];
                if (idx >= 0 && idx < m_vecList.Count && m_vecList[idx].id == id)
                    return i;
            }
            return -1;
        }

        public int GetCurrentIndex() => OrderIndexToIndex(m_iOrderIdx);

        public int GetCurrentOrderIndex() => m_iOrderIdx;

        public int GetCurrentId() => m_iId;

        public int GetSize() => m_vecList.Count;

        /// <summary>
        /// An index outside the list counts as disabled instead of throwing.
        /// </summary>
        public bool GetEnable(int idx) => idx >= 0 && idx < m_vecList.Count && m_vecList[idx].enabled;

        /// <summary>
        /// The flag is read when stepping and when opening, so disabling the entry that is playing
        /// does not stop it.
        /// </summary>
        public void SetEnable(int idx, bool enabled)
        {
            if (idx >= 0 && idx < m_vecList.Count)
                m_vecList[idx].enabled = enabled;
        }

        /// <summary>
        /// True before a first track is chosen and again after the list has run out, since both
        /// leave the position at -1.
        /// </summary>
        public bool IsInitial() => m_iOrderIdx < 0;

        /// <summary>
        /// Looks at positions and ignores the enabled flags: with three positions it is true from
        /// position 2, even if position 1 is followed by a disabled entry. It is also true for an
        /// empty order, because -1 &gt;= -1.
        /// </summary>
        public bool IsLast() => m_iOrderIdx >= m_vecOrderList.Count - 1;

        public bool IsActivate() => m_vecOrderList.Count > 0;

        /// <summary>
        /// Throws for an index outside the list, unlike GetDataByOrderIndex, which returns null.
        /// </summary>
        public KVAudioPlayerData GetData(int idx) => m_vecList[idx];

        public KVAudioPlayerData? GetDataByOrderIndex(int orderIdx)
        {
            int idx = OrderIndexToIndex(orderIdx);
            return idx >= 0 && idx < m_vecList.Count ? m_vecList[idx] : null;
        }

        public KVAudioPlayerData? Current() => GetDataByOrderIndex(m_iOrderIdx);

        /// <summary>
        /// Puts a new object in the slot, so a reference obtained earlier through GetData keeps
        /// showing the old values.
        /// </summary>
        public void SetData(int idx, int id, string? uri, string? baseUri, nint tag, bool enabled)
        {
            if (idx < 0 || idx >= m_vecList.Count)
                return;
            m_vecList[idx] = MakeData(id, uri, baseUri, tag, enabled);
        }

        /// <summary>
        /// Adds the entry without touching the play order. It cannot be reached by stepping until
        /// the order is rebuilt by ResetDefaultOrderList or a custom order names its id.
        /// </summary>
        public void Add(int id, string? uri, string? baseUri, nint tag, bool enabled) =>
            m_vecList.Add(MakeData(id, uri, baseUri, tag, enabled));

        public bool SetFirstOrderIndex()
        {
            // Starting from -1 lets the forward step examine position 0 first, so a disabled first
            // entry is skipped and the first enabled one is selected. Listeners can see state 0 on
            // the way.
            SetCurrentOrderIndex(-1);
            return SetNextOrderIndex(false) >= 0;
        }

        public int SetNextOrderIndex(bool isCircular) => Step(isCircular, +1);

        public int SetPrevOrderIndex(bool isCircular) => Step(isCircular, -1);

        /// <summary>
        /// Moves the position only; it neither stops nor opens a track. A valid position is set
        /// silently, while an out-of-range one resets to -1 and reports state 0.
        /// </summary>
        public void SetCurrentOrderIndex(int idx)
        {
            if (idx >= 0 && idx < m_vecOrderList.Count)
            {
                m_iOrderIdx = idx;
                int entry = m_vecOrderList[idx];
                m_iId = entry >= 0 && entry < m_vecList.Count ? m_vecList[entry].id : -1;
                return;
            }
            m_iOrderIdx = -1;
            m_iId = -1;
            SendState(-1, -1, 0);
        }

        public void Clear()
        {
            // Must come before the lists and the position are reset, because the stopped state
            // reports the position held at that moment.
            Stop();
            m_vecList.Clear();
            m_vecOrderList.Clear();
            SetCurrentOrderIndex(-1);
            // Comes last so that the changes queued by the steps above are dropped too; the
            // callback has still received them.
            m_states.Clear();
        }

        /// <summary>Nothing calls it; it answers whether the index is inside the list and removes no entry.</summary>
        public bool RemoveSlow(int idx)
        {
            if (idx < 0 || idx >= m_vecList.Count)
                return false;
            int current = GetCurrentIndex();
            if (current >= m_vecList.Count)
            {
                Stop();
                SetCurrentOrderIndex(-1);
            }
            m_vecOrderList.RemoveAll(i => i >= m_vecList.Count);
            return true;
        }

        /// <summary>
        /// The position and current id stay as they are, which lets EndCustomOrderList find the
        /// same track in the new order. While the order is empty, Update returns at once.
        /// </summary>
        public void BeginCustomOrderList() => m_vecOrderList.Clear();

        /// <summary>
        /// An unknown id returns false and leaves the order unchanged. The same id may be appended
        /// more than once and then plays at each of those positions.
        /// </summary>
        public bool AppendCustomOrderList(int id)
        {
            int idx = FindIdx(id);
            if (idx < 0)
                return false;
            m_vecOrderList.Add(idx);
            return true;
        }

        /// <summary>The play order becomes the saved order shuffling draws from: one shared list.</summary>
        public void EndCustomOrderList(bool syncOrderIndex)
        {
            m_vecOrderListTemp = m_vecOrderList;
            if (m_bShuffle)
                Shuffle(true, syncOrderIndex);
            else if (syncOrderIndex)
                ResetCurrentOrderIndex();
            else
                SetCurrentOrderIndex(-1);
        }

        public void ResetDefaultOrderList(bool syncOrderIndex)
        {
            // A list of its own: the saved order may be the same list and stays as it is.
            var order = new List<int>(m_vecList.Count);
            for (int i = 0; i < m_vecList.Count; i++)
                order.Add(i);
            m_vecOrderList = order;
            m_bShuffle = false;
            if (syncOrderIndex)
                ResetCurrentOrderIndex();
            else
                SetCurrentOrderIndex(-1);
        }

        /// <summary>
        /// If the current id is 12 at position 2 and the new order puts that entry first, the
        /// position becomes 0 and the id stays 12. An id missing from the new order resets the
        /// position to -1.
        /// </summary>
        public void ResetCurrentOrderIndex()
        {
            if (m_iOrderIdx >= 0)
            {
                int pos = FindOrderIndex(m_iId);
                if (pos >= 0)
                {
                    SetCurrentOrderIndex(pos);
                    return;
                }
            }
            SetCurrentOrderIndex(-1);
        }

        public void Repeat(bool on) => m_bRepeat = on;

        public bool IsRepeat() => m_bRepeat;

        public bool IsShuffle() => m_bShuffle;

        public void Shuffle(bool on, bool syncOrderIndex)
        {
            m_bShuffle = on;
            if (on)
            {
                shuffleScratch.Clear();
                // Draws come from a copy, because m_vecOrderList is overwritten during the loop
                // and may be the saved list itself.
                shuffleScratch.AddRange(m_vecOrderListTemp);
                int n = shuffleScratch.Count;
                for (int j = 0; j < n; j++)
                {
                    int left = shuffleScratch.Count;
                    // Next() is never negative, so the remainder lies between 0 and left - 1.
                    int r = randomProvider.Next() % left;
                    int pick = shuffleScratch[r];
                    if (j < m_vecOrderList.Count)
                        m_vecOrderList[j] = pick;
                    else
                        m_vecOrderList.Add(pick);
                    // The last element fills the hole and the tail is cut, so no element is drawn
                    // twice and nothing has to be shifted. From [0, 1, 2] with r = 0, the pick is
                    // 0 and [2, 1] remains.
                    shuffleScratch[r] = shuffleScratch[left - 1];
                    shuffleScratch.RemoveAt(left - 1);
                }
                if (!syncOrderIndex)
                {
                    SetCurrentOrderIndex(-1);
                    return;
                }
                // The current track is swapped to the front so that the rest of the shuffled order
                // still follows it.
                int pos = FindOrderIndex(m_iId);
                if (pos >= 0 && m_vecOrderList.Count >= 2)
                {
                    (m_vecOrderList[0], m_vecOrderList[pos]) = (m_vecOrderList[pos], m_vecOrderList[0]);
                    SetCurrentOrderIndex(0);
                }
                return;
            }
            // When both names refer to one list, clearing it would also empty the source of the
            // copy.
            if (!ReferenceEquals(m_vecOrderList, m_vecOrderListTemp))
            {
                m_vecOrderList.Clear();
                m_vecOrderList.AddRange(m_vecOrderListTemp);
            }
            if (syncOrderIndex)
                ResetCurrentOrderIndex();
            else
                SetCurrentOrderIndex(-1);
        }

        /// <summary>Opens the current entry's track, mounting its pack; false leaves no track and no mount behind.</summary>
        public bool Open()
        {
            // The previous track is released before anything else, even if the new entry then
            // proves missing or disabled.
            Stop();
            var data = Current();
            if (data == null)
                return false;
            if (!data.enabled)
            {
                SendState(m_iOrderIdx, m_iId, 0);
                return false;
            }
            string path = data.uri ?? string.Empty;
            if (IsPackBase(data))
            {
                int mount;
                try
                {
                    mount = VirtualFileSystem.MountFpkFromUri(data.baseUri!);
                }
                catch (Exception e)
                {
                    Debug.LogWarning("kvaudioplay: cannot mount " + data.baseUri + ": " + e.Message);
                    mount = FPACK_INVALID_ID;
                }
                // A negative mount id is handled like an exception. The stored id is set to the
                // invalid value first, so OpenFailed does not try to unmount anything.
                if (mount < 0)
                {
                    m_hFpkId = FPACK_INVALID_ID;
                    return OpenFailed();
                }
                m_hFpkId = mount;
                path = "fpk://" + mount + ":/" + data.uri;
            }

            var clip = new QorvUAudioClip(new QorvUAsset(path), QorvULoadType.Streaming);
            bool prepared;
            try
            {
                prepared = clip.PrepareLoad();
            }
            catch (Exception e)
            {
                Debug.LogWarning("kvaudioplay: cannot open " + path + ": " + e.Message);
                prepared = false;
            }
            // The clip is disposed before OpenFailed unmounts the pack it would read from.
            if (!prepared)
            {
                clip.Dispose();
                streamingClip = null;
                return OpenFailed();
            }
            streamingClip = clip;
            var channel = new QorvUAudioChannel();
            if (!channel.IsValid)
            {
                clip.Dispose();
                streamingClip = null;
                streamingChannel = null;
                return OpenFailed();
            }
            try
            {
                channel.AttachClip(clip);
            }
            catch (Exception e)
            {
                Debug.LogWarning("kvaudioplay: cannot stream " + path + ": " + e.Message);
            }
            streamingChannel = channel;
            // From here on the track counts as open, and Play, Pause and Stop take effect.
            m_hPlayId = AddChannel(channel);
            return true;
        }

        /// <summary>
        /// Does nothing until Open has succeeded. The volume kept by SetVolume is applied here, so
        /// it carries over from one track to the next.
        /// </summary>
        public void Play()
        {
            if (m_hPlayId == 0)
                return;
            streamingChannel?.Play(false, m_fVolume, 0, 0);
            SendState(m_iOrderIdx, m_iId, 1);
        }

        public void Stop()
        {
            if (m_hPlayId == 0)
                return;
            var channel = streamingChannel;
            if (channel != null)
            {
                // The order matters: the channel stops and goes first, then the clip it streams
                // from, and the pack is unmounted once neither uses it. Clearing m_hPlayId makes a
                // second Stop a no-op that reports nothing.
                channel.Stop();
                channel.Dispose();
            }
            streamingChannel = null;
            streamingClip?.Dispose();
            streamingClip = null;
            m_hPlayId = 0;
            ReleaseMount();
            SendState(m_iOrderIdx, m_iId, 3);
        }

        public void Pause(bool on)
        {
            if (m_hPlayId == 0 || streamingChannel == null)
                return;
            if (on)
                streamingChannel.Pause();
            else
                streamingChannel.Resume();
            SendState(m_iOrderIdx, m_iId, on ? 2 : 1);
        }

        public bool IsValid() => streamingChannel?.IsValid ?? false;

        /// <summary>
        /// A stream that has briefly run dry reads as stopped here, so this can be false while
        /// IsStoped is false as well.
        /// </summary>
        public bool IsPlaying() => streamingChannel != null && streamingChannel.GetState() == SourceState.Playing;

        public bool IsPaused() => streamingChannel != null && streamingChannel.GetState() == SourceState.Paused;

        public bool IsOpened() => m_hPlayId != 0;

        /// <summary>
        /// m_hPlayId is tested first because IsStoped may call Stop, which clears it. The answer is
        /// therefore true once for a track that ended; later calls return false.
        /// </summary>
        public bool IsEnd() => m_hPlayId != 0 && IsStoped();

        /// <summary>True without a track; a track that has ended is stopped and released here.</summary>
        public bool IsStoped()
        {
            var channel = streamingChannel;
            if (channel == null)
                return true;
            // A stream that ran dry for a moment reads stopped but is still playing: the sweep restarts it.
            if (channel.GetState() == SourceState.Stopped && !channel.IsPlaying)
            {
                Stop();
                return true;
            }
            return false;
        }

        /// <summary>
        /// The value is remembered even with no track open and is not clamped here.
        /// </summary>
        public void SetVolume(float volume)
        {
            streamingChannel?.SetVolume(volume);
            m_fVolume = volume;
        }

        /// <summary>
        /// Without a channel the answer is 0.5, whatever SetVolume stored.
        /// </summary>
        public float GetVolume() => streamingChannel?.GetVolume() ?? 0.5f;

        public void SetSecTime(float sec) => streamingChannel?.Seek(sec);

        public float GetSecTime() => streamingChannel?.PosInSeconds ?? 0;

        public float GetSecTimeTotal() => streamingClip?.LengthInSeconds ?? 0;

        /// <summary>
        /// With a length of 200 seconds, 0.25 seeks to 50 and 1.5 is clamped to 200. With no clip
        /// or a zero length nothing happens.
        /// </summary>
        public void SetNormalizeTime(float t)
        {
            float length = streamingClip?.LengthInSeconds ?? 0;
            if (length > 0 && streamingChannel != null)
                streamingChannel.Seek(Math.Clamp(t, 0f, 1f) * length);
        }

        public float GetNormalizeTime()
        {
            float length = streamingClip?.LengthInSeconds ?? 0;
            if (length <= 0)
                return 0;
            return streamingChannel != null ? streamingChannel.PosInSeconds / length : 0;
        }

        /// <summary>Advances the sound library and moves on to the next track when one ended.</summary>
        public void Update(float deltaTime)
        {
            if (m_vecOrderList.Count == 0)
                return;
            // A negative delta skips the library update but still checks whether the track has
            // ended.
            if (deltaTime >= 0)
                global::Qorv.Qorv.Instance.Update();
            // IsStoped releases the finished track and reports state 3 while the position still
            // points at it; only then does the position move. If the next Open fails, m_hPlayId
            // stays 0 and later updates do not advance further.
            if (m_hPlayId != 0 && IsStoped())
            {
                if (SetNextOrderIndex(m_bRepeat) == -1)
                {
                    SetCurrentOrderIndex(-1);
                }
                else if (Open())
                {
                    Play();
                }
            }
        }

        public void SetCallback(StateCallback? fn) => m_fnCallback = fn;

        public StateCallback? GetCallback() => m_fnCallback;

        /// <summary>
        /// The command methods do not call this, so it takes the lock itself to keep another thread
        /// from changing the queue during the removal.
        /// </summary>
        public bool PopState(out StateData? data)
        {
            lock (LLAudio.SyncRoot)
                return m_states.TryDequeue(out data);
        }

        public void ClearState() => m_states.Clear();

        /// <summary>
        /// The three StateFront methods read the oldest unread change without removing it and
        /// return -1 for an empty queue. To get fields of the same change, read them with no pop in
        /// between.
        /// </summary>
        public int StateFrontState() => m_states.TryPeek(out var s) ? s.state : -1;

        public int StateFrontIdx() => m_states.TryPeek(out var s) ? s.orderIdx : -1;

        public int StateFrontId() => m_states.TryPeek(out var s) ? s.focusId : -1;

        /// <summary>The unread changes, oldest first.</summary>
        public StateData[] PeekStates()
        {
            lock (LLAudio.SyncRoot)
                return m_states.ToArray();
        }

        public int UnsafeGetFPackId() => m_hFpkId;

        /// <summary>
        /// The same number that GetChannel accepts, or 0 when no track is open.
        /// </summary>
        public int UnsafeGetTamrinId() => m_hPlayId;

        /// <summary>The extension of the text before <paramref name="uriLen"/> (all of it when 0), from its last '.'.</summary>
        public static string? ExtractExt(string? uri, int uriLen)
        {
            if (uri == null)
                return null;
            // A length that is zero, negative or beyond the text means the whole text. For
            // "a/b.fpk" with 0 the result is ".fpk"; a text without a dot gives null.
            int end = uriLen <= 0 || uriLen > uri.Length ? uri.Length : uriLen;
            int dot = end == 0 ? -1 : uri.LastIndexOf('.', end - 1);
            return dot < 0 ? null : uri.Substring(dot);
        }

        private static bool IsPackBase(KVAudioPlayerData data)
        {
            if (string.IsNullOrEmpty(data.baseUri))
                return false;
            var ext = ExtractExt(data.baseUri, data.baseUriLen);
            // Setting bit 0x20 turns an ASCII capital into its small letter ('F' 0x46 becomes 'f'
            // 0x66), so ".FPK" matches too. Only the first three letters are compared, and the
            // length test keeps ext[3] in range.
            return ext != null && ext.Length > 3 && ext[0] == '.'
                && (ext[1] | 0x20) == 'f' && (ext[2] | 0x20) == 'p' && (ext[3] | 0x20) == 'k';
        }

        private static KVAudioPlayerData MakeData(int id, string? uri, string? baseUri, nint tag, bool enabled) => new()
        {
            id = id,
            uri = uri,
            uriLen = uri?.Length ?? 0,
            baseUri = baseUri,
            baseUriLen = baseUri?.Length ?? 0,
            tag = tag,
            enabled = enabled,
        };

        // A failed open leaves nothing mounted and says the entry is stopped.
        private bool OpenFailed()
        {
            ReleaseMount();
            SendState(m_iOrderIdx, m_iId, 3);
            return false;
        }

        private void ReleaseMount()
        {
            // The invalid id marks that nothing is mounted, so calling this repeatedly unmounts a
            // pack once.
            if (m_hFpkId == FPACK_INVALID_ID)
                return;
            VirtualFileSystem.UnmountFpk(m_hFpkId);
            m_hFpkId = FPACK_INVALID_ID;
        }

        private int Step(bool isCircular, int direction)
        {
            int n = m_vecOrderList.Count;
            if (n == 0)
            {
                SetCurrentOrderIndex(-1);
                return -1;
            }
            int p = m_iOrderIdx;
            if (isCircular)
            {
                // At most n positions are tried, so a list of disabled entries ends the loop. From
                // position 2 of 3 going forward it tries 0, 1, then 2 itself, which lets a lone
                // enabled track repeat.
                for (int k = 0; k < n; k++)
                {
                    p += direction;
                    if (p >= n)
                        p = 0;
                    else if (p < 0)
                        p = n - 1;
                    if (EnabledAt(p))
                        return Select(p);
                }
            }
            else
            {
                // Does not wrap. From -1 a forward step starts at 0, while a backward step starts
                // at -2 and finds nothing.
                for (p += direction; p >= 0 && p < n; p += direction)
                {
                    if (EnabledAt(p))
                        return Select(p);
                }
            }
            SetCurrentOrderIndex(-1);
            return -1;
        }

        private bool EnabledAt(int orderIdx)
        {
            // The caller guarantees orderIdx; the entry index is checked because an order can name
            // an index the list does not have.
            int idx = m_vecOrderList[orderIdx];
            return idx >= 0 && idx < m_vecList.Count && m_vecList[idx].enabled;
        }

        private int Select(int orderIdx)
        {
            SetCurrentOrderIndex(orderIdx);
            return orderIdx;
        }

        private void SendState(int orderIdx, int focusId, int state)
        {
            if (m_states.TryPeek(out var head) && head.orderIdx == orderIdx && head.focusId == focusId && head.state == state)
                return;
            // Keeps the newest changes when nobody reads them: with 32 waiting, the oldest is
            // dropped before the new one goes in.
            while (m_states.Count >= MaxStates)
                m_states.Dequeue();
            m_states.Enqueue(new StateData(orderIdx, focusId, state));
            // Runs inside the operation that caused the change, on its thread and under any lock
            // the caller holds.
            m_fnCallback?.Invoke(orderIdx, focusId, state);
        }
    }
}
