/*
 * Turns numeric method codes into calls on the one playlist, SAP, and keeps a table of channels by
 * id. There is one dispatcher for each kind of argument (int, float, object, callback, integer
 * array), and each holds Gate for the whole command. A typical session adds entries through
 * kvaudioplay_arr, orders, opens and plays them through kvaudioplay, and then sends the update
 * code regularly through kvaudioplay_f, which is what moves playback on to the next track. The cs_
 * methods run the same commands and can log the arguments and result.
 */
using System.Runtime.InteropServices;
using Qorv.U;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Media;

/// <summary>
/// The album's jukebox, reached only by command codes: one playlist, one streamed track at a time
/// (from its song pack, mounted while it plays), its own play ids and a bounded queue of play-state
/// changes. Its update may run on the album's tick thread while the frame runs on the main thread:
/// every command holds the sound library's lock, which also covers the source pool, and every
/// mount and unmount of a track's pack happens inside it.
/// </summary>
public static partial class KVAudioPlayer
{
    /// <summary>
    /// Marks that no pack is mounted. The playlist treats every negative mount result as a failure
    /// and stores this value in its place.
    /// </summary>
    public const int FPACK_INVALID_ID = -1;
    public const int StateDataSize = 12;
    public const int KVAUDIOPLAYER_MAX_URI = 512;

    /// <summary>
    /// A code works only with a dispatcher whose switch lists it; elsewhere it is logged as
    /// unknown. The shuffle code is listed by two, kvaudioplay and kvaudioplay_arr. When adding a
    /// code, add its case to the dispatcher that fits its argument.
    /// </summary>
    public const int KVAUDIOPLAYER_METHOD_GETDATA = 1;
    public const int KVAUDIOPLAYER_METHOD_SETDATA = 2;
    public const int KVAUDIOPLAYER_METHOD_FINDIDX = 3;
    public const int KVAUDIOPLAYER_METHOD_GETDATABYORDERINDEX = 4;
    public const int KVAUDIOPLAYER_METHOD_ORDERINDEXTOINDEX = 5;
    public const int KVAUDIOPLAYER_METHOD_FINDORDERINDEX = 6;
    public const int KVAUDIOPLAYER_METHOD_GETCURRENTINDEX = 7;
    public const int KVAUDIOPLAYER_METHOD_GETCURRENTORDERINDEX = 8;
    public const int KVAUDIOPLAYER_METHOD_GETCURRENTID = 9;
    public const int KVAUDIOPLAYER_METHOD_GETSIZE = 10;
    public const int KVAUDIOPLAYER_METHOD_GETENABLE = 11;
    public const int KVAUDIOPLAYER_METHOD_SETENABLE = 12;
    public const int KVAUDIOPLAYER_METHOD_ISINITIAL = 101;
    public const int KVAUDIOPLAYER_METHOD_ISLAST = 102;
    public const int KVAUDIOPLAYER_METHOD_ISACTIVATE = 103;
    public const int KVAUDIOPLAYER_METHOD_CURRENT = 104;
    public const int KVAUDIOPLAYER_METHOD_SETFIRSTORDERINDEX = 105;
    public const int KVAUDIOPLAYER_METHOD_SETNEXTORDERINDEX = 106;
    public const int KVAUDIOPLAYER_METHOD_SETPREVORDERINDEX = 107;
    public const int KVAUDIOPLAYER_METHOD_SETCURRENTORDERINDEX = 108;
    public const int KVAUDIOPLAYER_METHOD_CLEAR = 201;
    public const int KVAUDIOPLAYER_METHOD_ADD = 202;
    public const int KVAUDIOPLAYER_METHOD_REMOVESLOW = 203;
    public const int KVAUDIOPLAYER_METHOD_BEGINCUSTOMORDERLIST = 204;
    public const int KVAUDIOPLAYER_METHOD_APPENDCUSTOMORDERLIST = 205;
    public const int KVAUDIOPLAYER_METHOD_ENDCUSTOMORDERLIST = 206;
    public const int KVAUDIOPLAYER_METHOD_RESETDEFAULTORDERLIST = 207;
    public const int KVAUDIOPLAYER_METHOD_RESETCURRENTORDERINDEX = 208;
    public const int KVAUDIOPLAYER_METHOD_REPEAT = 301;
    public const int KVAUDIOPLAYER_METHOD_ISREPEAT = 302;
    public const int KVAUDIOPLAYER_METHOD_SHUFFLE = 303;
    public const int KVAUDIOPLAYER_METHOD_ISSHUFFLE = 304;
    public const int KVAUDIOPLAYER_METHOD_OPEN = 401;
    public const int KVAUDIOPLAYER_METHOD_PLAY = 402;
    public const int KVAUDIOPLAYER_METHOD_STOP = 403;
    public const int KVAUDIOPLAYER_METHOD_PAUSE = 404;
    public const int KVAUDIOPLAYER_METHOD_ISVALID = 405;
    public const int KVAUDIOPLAYER_METHOD_ISPLAYING = 406;
    public const int KVAUDIOPLAYER_METHOD_ISPAUSED = 407;
    public const int KVAUDIOPLAYER_METHOD_ISSTOPED = 408;
    public const int KVAUDIOPLAYER_METHOD_ISOPENED = 409;
    public const int KVAUDIOPLAYER_METHOD_ISEND = 410;
    public const int KVAUDIOPLAYER_METHOD_SETVOLUME = 501;
    public const int KVAUDIOPLAYER_METHOD_GETVOLUME = 502;
    public const int KVAUDIOPLAYER_METHOD_SETSECTIME = 503;
    public const int KVAUDIOPLAYER_METHOD_GETSECTIME = 504;
    public const int KVAUDIOPLAYER_METHOD_GETSECTIMETOTAL = 505;
    public const int KVAUDIOPLAYER_METHOD_SETNORMALIZETIME = 506;
    public const int KVAUDIOPLAYER_METHOD_GETNORMALIZETIME = 507;
    public const int KVAUDIOPLAYER_METHOD_UPDATE = 601;
    public const int KVAUDIOPLAYER_METHOD_SETCALLBACK = 701;
    public const int KVAUDIOPLAYER_METHOD_GETCALLBACK = 702;
    public const int KVAUDIOPLAYER_METHOD_POPSTATE = 703;
    public const int KVAUDIOPLAYER_METHOD_CLEARSTATE = 704;
    public const int KVAUDIOPLAYER_METHOD_STATEFRONTSTATE = 705;
    public const int KVAUDIOPLAYER_METHOD_STATEFRONTIDX = 706;
    public const int KVAUDIOPLAYER_METHOD_STATEFRONTID = 707;
    public const int KVAUDIOPLAYER_METHOD_UNSAFEGETFPACKID = 801;
    public const int KVAUDIOPLAYER_METHOD_UNSAFEGETTAMRINID = 802;

    /// <summary>
    /// Called synchronously on the thread whose command caused the change, with Gate still held
    /// when it came through a dispatcher. A slow callback therefore delays commands from other
    /// threads. The state numbers are those of StateData.
    /// </summary>
    public delegate void StateCallback(int orderIdx, int focusId, int state);

    /// <summary>
    /// Starts at 1 because the playlist uses play id 0 to mean that no track is open.
    /// </summary>
    private static int nextId = 1;
    /// <summary>
    /// Read and written only under Gate, through AddChannel and GetChannel.
    /// </summary>
    private static readonly Dictionary<int, QorvUAudioChannel> channelDict = [];

    /// <summary>
    /// The dispatchers all act on this one instance. Code that calls it directly bypasses their
    /// locking and must hold LLAudio.SyncRoot itself, except for PopState and PeekStates, which
    /// take it.
    /// </summary>
    public static readonly Sap SAP = new();

    /// <summary>
    /// The master switch for the cs_ methods: a message is written only when this and the call's
    /// own log argument are both true.
    /// </summary>
    public static bool log_on = true;

    /// <summary>One play-state change: 0 none, 1 playing, 2 paused, 3 stopped.</summary>
    public sealed class StateData
    {
        /// <summary>
        /// The position in the play order, not the index in the entry list; -1 when no position is
        /// selected. focusId is the id of the entry there.
        /// </summary>
        public int orderIdx;
        public int focusId;
        public int state;

        public StateData(int orderIdx, int focusId, int state)
        {
            this.orderIdx = orderIdx;
            this.focusId = focusId;
            this.state = state;
        }
    }

    /// <summary>
    /// Keep the type Lock: the lock statement treats that type specially, and going through object
    /// would use a different mechanism that does not exclude the other holders. The same thread may
    /// enter again, which Open needs when it calls AddChannel inside a command.
    /// </summary>
    private static Lock Gate => LLAudio.SyncRoot;

    /// <summary>
    /// Each call yields a new id, even for a channel added before. Taking the number and storing
    /// the channel happen under one lock, so two threads cannot receive the same id.
    /// </summary>
    public static int AddChannel(QorvUAudioChannel channel)
    {
        lock (Gate)
        {
            int id = nextId++;
            channelDict[id] = channel;
            return id;
        }
    }

    /// <summary>
    /// An unknown id, 0 included, yields the shared Invalid channel instead of null, so
    /// IsValidChannel can ask for IsValid without a null test.
    /// </summary>
    public static QorvUAudioChannel GetChannel(int id)
    {
        lock (Gate)
            return channelDict.TryGetValue(id, out var channel) ? channel : QorvUAudioChannel.Invalid;
    }

    public static bool IsValidChannel(int id) => GetChannel(id).IsValid;

    /// <summary>An 8-bit text up to its first NUL; none for a zero pointer.</summary>
    public static string? PtrToStringAnsi(nint pointer) => pointer == 0 ? null : Marshal.PtrToStringUTF8(pointer);

    /// <summary>
    /// What i means depends on the code: an entry id for the find and append codes, an order
    /// position for ORDERINDEXTOINDEX and SETCURRENTORDERINDEX, a list index for GETENABLE and
    /// REMOVESLOW, and a flag (nonzero is on) for repeat, shuffle, pause, circular stepping and
    /// keeping the current track. Queries that need no argument ignore it.
    /// </summary>
    public static int kvaudioplay(int method, int i)
    {
        lock (Gate)
        {
            var s = SAP;
            switch (method)
            {
                case KVAUDIOPLAYER_METHOD_FINDIDX: return s.FindIdx(i);
                case KVAUDIOPLAYER_METHOD_ORDERINDEXTOINDEX: return s.OrderIndexToIndex(i);
                case KVAUDIOPLAYER_METHOD_FINDORDERINDEX: return s.FindOrderIndex(i);
                case KVAUDIOPLAYER_METHOD_GETCURRENTINDEX: return s.GetCurrentIndex();
                case KVAUDIOPLAYER_METHOD_GETCURRENTORDERINDEX: return s.GetCurrentOrderIndex();
                case KVAUDIOPLAYER_METHOD_GETCURRENTID: return s.GetCurrentId();
                case KVAUDIOPLAYER_METHOD_GETSIZE: return s.GetSize();
                case KVAUDIOPLAYER_METHOD_GETENABLE: return B(s.GetEnable(i));
                case KVAUDIOPLAYER_METHOD_ISINITIAL: return B(s.IsInitial());
                case KVAUDIOPLAYER_METHOD_ISLAST: return B(s.IsLast());
                case KVAUDIOPLAYER_METHOD_ISACTIVATE: return B(s.IsActivate());
                case KVAUDIOPLAYER_METHOD_SETFIRSTORDERINDEX: return B(s.SetFirstOrderIndex());
                // Returns the new order position, or -1 when no enabled entry was found. With i
                // nonzero the search wraps around the end.
                case KVAUDIOPLAYER_METHOD_SETNEXTORDERINDEX: return s.SetNextOrderIndex(i != 0);
                case KVAUDIOPLAYER_METHOD_SETPREVORDERINDEX: return s.SetPrevOrderIndex(i != 0);
                case KVAUDIOPLAYER_METHOD_SETCURRENTORDERINDEX: s.SetCurrentOrderIndex(i); return 0;
                case KVAUDIOPLAYER_METHOD_CLEAR: s.Clear(); return 0;
                case KVAUDIOPLAYER_METHOD_REMOVESLOW: return B(s.RemoveSlow(i));
                case KVAUDIOPLAYER_METHOD_BEGINCUSTOMORDERLIST: s.BeginCustomOrderList(); return 0;
                // The result is 0 whether or not the id was found; compare FINDIDX with -1
                // beforehand to detect an unknown id.
                case KVAUDIOPLAYER_METHOD_APPENDCUSTOMORDERLIST: s.AppendCustomOrderList(i); return 0;
                case KVAUDIOPLAYER_METHOD_ENDCUSTOMORDERLIST: s.EndCustomOrderList(i != 0); return 0;
                case KVAUDIOPLAYER_METHOD_RESETDEFAULTORDERLIST: s.ResetDefaultOrderList(i != 0); return 0;
                case KVAUDIOPLAYER_METHOD_RESETCURRENTORDERINDEX: s.ResetCurrentOrderIndex(); return 0;
                case KVAUDIOPLAYER_METHOD_REPEAT: s.Repeat(i != 0); return 0;
                case KVAUDIOPLAYER_METHOD_ISREPEAT: return B(s.IsRepeat());
                // There is room for one argument here, so the current track is always kept:
                // switching on moves it to the front of the new order. The array form lets the
                // caller choose.
                case KVAUDIOPLAYER_METHOD_SHUFFLE: s.Shuffle(i != 0, true); return 0;
                case KVAUDIOPLAYER_METHOD_ISSHUFFLE: return B(s.IsShuffle());
                case KVAUDIOPLAYER_METHOD_OPEN: return B(s.Open());
                case KVAUDIOPLAYER_METHOD_PLAY: s.Play(); return 0;
                case KVAUDIOPLAYER_METHOD_STOP: s.Stop(); return 0;
                case KVAUDIOPLAYER_METHOD_PAUSE: s.Pause(i != 0); return 0;
                case KVAUDIOPLAYER_METHOD_ISVALID: return B(s.IsValid());
                case KVAUDIOPLAYER_METHOD_ISPLAYING: return B(s.IsPlaying());
                case KVAUDIOPLAYER_METHOD_ISPAUSED: return B(s.IsPaused());
                // Not a pure query: if the track has ended, asking releases it and reports state
                // 3. ISEND does the same.
                case KVAUDIOPLAYER_METHOD_ISSTOPED: return B(s.IsStoped());
                case KVAUDIOPLAYER_METHOD_ISOPENED: return B(s.IsOpened());
                case KVAUDIOPLAYER_METHOD_ISEND: return B(s.IsEnd());
                // Returns the front state after clearing, which is -1 because the queue is then
                // empty.
                case KVAUDIOPLAYER_METHOD_CLEARSTATE: s.ClearState(); return s.StateFrontState();
                case KVAUDIOPLAYER_METHOD_STATEFRONTSTATE: return s.StateFrontState();
                case KVAUDIOPLAYER_METHOD_STATEFRONTIDX: return s.StateFrontIdx();
                case KVAUDIOPLAYER_METHOD_STATEFRONTID: return s.StateFrontId();
                case KVAUDIOPLAYER_METHOD_UNSAFEGETFPACKID: return s.UnsafeGetFPackId();
                case KVAUDIOPLAYER_METHOD_UNSAFEGETTAMRINID: return s.UnsafeGetTamrinId();
                // The 0 returned here is also a normal answer for many codes, so only the log
                // tells the two apart.
                default:
                    Debug.LogError("kvaudioplay: Unknown method " + method);
                    return 0;
            }
        }
    }

    /// <summary>
    /// Setters return 0 and getters ignore f. Times are in seconds, except the normalized ones,
    /// which run from 0 to 1 over the length of the track.
    /// </summary>
    public static float kvaudioplay_f(int method, float f)
    {
        lock (Gate)
        {
            var s = SAP;
            switch (method)
            {
                case KVAUDIOPLAYER_METHOD_SETVOLUME: s.SetVolume(f); return 0;
                case KVAUDIOPLAYER_METHOD_GETVOLUME: return s.GetVolume();
                case KVAUDIOPLAYER_METHOD_SETSECTIME: s.SetSecTime(f); return 0;
                case KVAUDIOPLAYER_METHOD_GETSECTIME: return s.GetSecTime();
                case KVAUDIOPLAYER_METHOD_GETSECTIMETOTAL: return s.GetSecTimeTotal();
                case KVAUDIOPLAYER_METHOD_SETNORMALIZETIME: s.SetNormalizeTime(f); return 0;
                case KVAUDIOPLAYER_METHOD_GETNORMALIZETIME: return s.GetNormalizeTime();
                // The lock is held for the whole update, including the mounting and opening of the
                // next track when one has ended, so other commands wait for that.
                case KVAUDIOPLAYER_METHOD_UPDATE: s.Update(f); return 0;
                default:
                    Debug.LogError("kvaudioplay_f: Unknown method " + method);
                    return 0;
            }
        }
    }

    /// <summary>
    /// Returns the live entry, not a copy, so the caller reads it after the lock is released and
    /// any change made to it affects the playlist.
    /// </summary>
    public static object? kvaudioplay_p(int method, object? p)
    {
        lock (Gate)
        {
            var s = SAP;
            switch (method)
            {
                // p must be a boxed int; null or another type throws. An index outside the list
                // throws here as well, whereas the order-position form below answers null.
                case KVAUDIOPLAYER_METHOD_GETDATA: return s.GetData((int)p!);
                case KVAUDIOPLAYER_METHOD_GETDATABYORDERINDEX: return s.GetDataByOrderIndex((int)p!);
                case KVAUDIOPLAYER_METHOD_CURRENT: return s.Current();
                default:
                    Debug.LogError("kvaudioplay_p: Unknown method " + method);
                    return null;
            }
        }
    }

    public static StateCallback? kvaudioplay_fn1(int method, StateCallback? fn)
    {
        lock (Gate)
        {
            switch (method)
            {
                // There is one callback: setting replaces the previous one and null removes it.
                // The return value is null, not the earlier callback, so fetch that first if it
                // must be restored.
                case KVAUDIOPLAYER_METHOD_SETCALLBACK: SAP.SetCallback(fn); return null;
                case KVAUDIOPLAYER_METHOD_GETCALLBACK: return SAP.GetCallback();
                default:
                    Debug.LogError("kvaudioplay_fn1: Unknown method " + method);
                    return null;
            }
        }
    }

    /// <summary>Entry ids, indexes and flags as pointer-sized integers; texts as pointers to NUL-terminated 8-bit text.</summary>
    public static nint kvaudioplay_arr(int method, nint[] @params)
    {
        // The array must hold every element its command reads: six for SETDATA, five for ADD, two
        // for SHUFFLE. A shorter one throws, and the lock is released on the way out.
        lock (Gate)
        {
            var s = SAP;
            switch (method)
            {
                // Order of values: index, id, uri, base, tag, enabled. The texts are decoded as
                // UTF-8 into strings of their own during the call, so the caller may free its
                // buffers afterwards. The tag is stored as the bare number.
                case KVAUDIOPLAYER_METHOD_SETDATA:
                    s.SetData((int)@params[0], (int)@params[1], PtrToStringAnsi(@params[2]), PtrToStringAnsi(@params[3]), @params[4], @params[5] != 0);
                    return 0;
                // The same values as SETDATA without the leading index, so each one sits a place
                // earlier: the id is element 0 and the uri element 1.
                case KVAUDIOPLAYER_METHOD_ADD:
                    s.Add((int)@params[0], PtrToStringAnsi(@params[1]), PtrToStringAnsi(@params[2]), @params[3], @params[4] != 0);
                    return 0;
                case KVAUDIOPLAYER_METHOD_SHUFFLE:
                    // The second value decides whether the current track is kept or the position
                    // is reset to -1.
                    s.Shuffle(@params[0] != 0, @params[1] != 0);
                    return 0;
                default:
                    Debug.LogError("kvaudioplay_arr: Unknown method " + method);
                    return 0;
            }
        }
    }

    /// <summary>
    /// Returns exactly what kvaudioplay returns, whether or not it logs.
    /// </summary>
    public static int cs_kvaudioplay(int method, int i, bool log)
    {
        int r = kvaudioplay(method, i);
        // The command has already released the lock here, so writing the message does not hold up
        // other threads. The text is built only when it will be written.
        if (log_on && log)
            Debug.Log("kvaudioplay(" + method + ", " + i + ") = " + r);
        return r;
    }

    public static float cs_kvaudioplay_f(int method, float f, bool log)
    {
        float r = kvaudioplay_f(method, f);
        if (log_on && log)
            Debug.Log("kvaudioplay_f(" + method + ", " + f + ") = " + r);
        return r;
    }

    /// <summary>
    /// An entry is logged through its ToString: id 7 with base "a.fpk" and uri "b.ogg" appears as
    /// "7 a.fpk b.ogg". A null result prints as nothing.
    /// </summary>
    public static object? cs_kvaudioplay_p(int method, object? p, bool log)
    {
        var r = kvaudioplay_p(method, p);
        if (log_on && log)
            Debug.Log("kvaudioplay_p(" + method + ", " + p + ") = " + r);
        return r;
    }

    public static StateCallback? cs_kvaudioplay_fn1(int method, StateCallback? fn, bool log)
    {
        var r = kvaudioplay_fn1(method, fn);
        if (log_on && log)
            Debug.Log("kvaudioplay_fn1(" + method + ", " + fn + ") = " + r);
        return r;
    }

    /// <summary>
    /// The result is 0 for every code, so it says nothing about whether, for instance, SETDATA
    /// found its index in range.
    /// </summary>
    public static nint cs_kvaudioplay_arr(int method, nint[] @params, bool log)
    {
        var r = kvaudioplay_arr(method, @params);
        if (log_on && log)
            Debug.Log("kvaudioplay_arr(" + method + ", " + @params + ") = " + r);
        return r;
    }

    /// <summary>
    /// The int dispatcher has one return type, so yes-or-no answers travel as 1 and 0.
    /// </summary>
    private static int B(bool b) => b ? 1 : 0;
}
