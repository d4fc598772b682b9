/*
 * Shows the feedback for touches and judged notes, using objects made ahead of play and then
 * shown, moved and hidden again. CreateEffects prepares the touch marks, texts and combo and
 * records their authored sizes; BuildCoolbombs then makes one burst of each kind per lane, and
 * LayoutEffects scales everything to the screen. During play, OnUpdateJudgement starts a burst by
 * note type and passes on to the judgement text, while UpdateTouch, UpdateCoolbombAll and
 * UpdateJudgementTextInst move what is running and hide what has ended. CreateEffects must come
 * before LayoutEffects once bursts exist, since the template list it fills is read in parallel
 * with the burst arrays.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace VELMORAOSTRAFEL;

/// <summary>The effects that answer touches and judgements: touch marks, coolbombs, judgement texts and the combo.</summary>
public partial class KVBMarlRenderer
{
    /// <summary>
    /// Size of the mark pool; with six touches already served, a seventh gets no mark in that
    /// frame.
    /// </summary>
    public const int TouchEffectMax = 6;

    /// <summary>One touch mark and the finger it follows.</summary>
    public class TouchEffectCache
    {
        /// <summary>
        /// Key value that means the mark follows no finger; visible is derived from it.
        /// </summary>
        public const int Parked = int.MinValue;

        /// <summary>
        /// Set again in each UpdateTouch pass: a visible mark still false at the end of the pass
        /// has lost its finger and is parked.
        /// </summary>
        public bool use;
        public int key = Parked;
        public CachedGobForLumo co = new();
        /// <summary>
        /// Far outside the view. Parking moves the mark here rather than deactivating it, so its
        /// looping animation keeps running.
        /// </summary>
        public Vector3 hidePos = new(100000f, 100000f, -1f);

        public bool visible => key != Parked;

        /// <summary>
        /// Restarts the animation and binds the finger, but leaves the position to the caller;
        /// until UpdateTouch sets it, the mark is still at hidePos.
        /// </summary>
        public void Show(int k)
        {
            if (co.defaultAnimState != null)
                co.defaultAnimState.Time = 0f;
            key = k;
        }

        public void Hide()
        {
            if (co.transform != null)
                co.transform.LocalPosition = hidePos;
            key = Parked;
        }
    }

    public Transform? Coolbombs;
    public Transform? TouchEffects;
    public SceneObject? TouchEffectMold;
    /// <summary>
    /// Slots stay null when there is no touch template, which is why the loops over this array test
    /// each entry.
    /// </summary>
    public TouchEffectCache?[] TouchEffectInst = new TouchEffectCache?[TouchEffectMax];
    /// <summary>
    /// Marks not yet claimed in the current UpdateTouch pass. A search removes the mark it returns,
    /// so one mark cannot serve two touches in the same frame.
    /// </summary>
    public FixedArray<TouchEffectCache> TouchEffectCheckBuffer = new(TouchEffectMax);

    public SceneObject? CoolbombMoldDefault;
    public SceneObject? CoolbombMoldLucky;
    public SceneObject? CoolbombMoldOnePointStart;
    public SceneObject? CoolbombMoldOnePointNote;
    public SceneObject? CoolbombMoldOnePointLongStart;
    public SceneObject? CoolbombMoldOnePointLast;
    public SceneObject? CoolbombMoldOnePointLine;
    public SceneObject? CoolbombMoldHoldStart;
    public SceneObject? CoolbombMoldHoldLast;
    public SceneObject? CoolbombMoldHoldLine;
    public SceneObject? CoolbombMoldDragLast;
    public SceneObject? CoolbombMoldDragLine;

    public CachedGobForLumo[] CoolbombInstDefault = [];
    public CachedGobForLumo[] CoolbombInstLucky = [];
    public CachedGobForLumo[] CoolbombInstOnePointStart = [];
    public CachedGobForLumo[] CoolbombInstOnePointNote = [];
    public CachedGobForLumo[] CoolbombInstOnePointLongStart = [];
    public CachedGobForLumo[] CoolbombInstOnePointLast = [];
    public CachedGobForLumo[] CoolbombInstOnePointLine = [];
    public CachedGobForLumo[] CoolbombInstHoldStart = [];
    public CachedGobForLumo[] CoolbombInstHoldLast = [];
    public CachedGobForLumo[] CoolbombInstHoldLine = [];
    /// <summary>
    /// Second line burst of a hold lane, made from the same template as CoolbombInstHoldLine.
    /// UpdateCoolbombAll starts it when the hold renderer reports an added position.
    /// </summary>
    public CachedGobForLumo[] CoolbombInstHoldLineNext = [];
    public CachedGobForLumo[] CoolbombInstDragLine = [];
    public CachedGobForLumo[] CoolbombInstDragLast = [];
    /// <summary>
    /// The drag note whose path the lane's line burst follows, or null. RenderCoolbombDrag sets it
    /// at the first judgement.
    /// </summary>
    public KVBScoreEvent?[] CoolbombDragNoteRun = [];

    // The instance arrays with their templates, in the order the per-frame step walks them.
    private CachedGobForLumo[][] coolbombKinds = [];
    /// <summary>
    /// Must keep the same order and length as coolbombKinds, because LayoutEffects reads the
    /// template scale by the same index.
    /// </summary>
    private SceneObject?[] coolbombMolds = [];

    public SceneObject? JudgementTextBREAK;
    public SceneObject? JudgementTextORB001;
    public SceneObject? JudgementTextORB010;
    public SceneObject? JudgementTextORB020;
    public SceneObject? JudgementTextORB030;
    public SceneObject? JudgementTextORB040;
    public SceneObject? JudgementTextORB050;
    public SceneObject? JudgementTextORB060;
    public SceneObject? JudgementTextORB070;
    public SceneObject? JudgementTextORB080;
    public SceneObject? JudgementTextORB090;
    public SceneObject? JudgementTextORB100;
    public SceneObject? JudgementTextFEVER;
    public SceneObject? JudgementTextLucky;
    /// <summary>
    /// Indexed by judgement value; entries without a text object are null.
    /// </summary>
    public CachedGobForLumo?[] JudgementTextInst = new CachedGobForLumo?[KVBDefine.ENUM_JUDGEMENT_TOTAL];
    public CachedGobForLumo? JudgementTextFeverInst;
    public CachedGobForLumo? JudgementTextLuckyInst;
    /// <summary>
    /// The text now on screen, or null. It is the one that UpdateJudgementTextInst watches for its
    /// end.
    /// </summary>
    public CachedGobForLumo? JudgementTextPlayInst;
    public SceneObject? JudgementCombo;
    public Lumo2UISprite[] JudgementComboSprites = [];
    public Lumo2UINumber[] JudgementComboNumControls = [];
    public Animation[] JudgementComboAnims = [];
    /// <summary>
    /// Parallel to JudgementComboAnims; an entry is null when that animation has no default clip.
    /// </summary>
    public AnimationState?[] JudgementComboAnimStates = [];
    /// <summary>
    /// Authored sizes, recorded before any layout. Scaling starts from these each time, so repeated
    /// layouts do not multiply up.
    /// </summary>
    public Vector3[] JudgementTextInstSize = new Vector3[KVBDefine.ENUM_JUDGEMENT_TOTAL];
    public Vector3 JudgementTextFeverSize;
    public Vector3 JudgementTextLuckySize;
    public Vector3 JudgementComboSize;

    private Vector3 touchMarkSize = Vector3.One;

    // ---- creation -----------------------------------------------------------------------------------

    private void CreateEffects()
    {
        if (TouchEffectMold != null)
        {
            for (var i = 0; i < TouchEffectMax; i++)
            {
                var go = SceneObject.Instantiate(TouchEffectMold);
                go.SetActive(true);
                go.Transform.SetParent(TouchEffects, false);
                go.Transform.LocalScale = Vector3.One;
                // Wrapped while active and then parked off screen. The unit scale set above holds
                // until LayoutEffects runs.
                var mark = new TouchEffectCache { co = new CachedGobForLumo(go) };
                mark.Hide();
                TouchEffectInst[i] = mark;
            }
        }
        // The position in this list is the judgement value used later as the index, so the order
        // has to match the values in KVBDefine: BREAK stands at 1 and ORB100 at 12. Slot 0 has no
        // text.
        SceneObject?[] texts =
        [
            null, JudgementTextBREAK, JudgementTextORB001, JudgementTextORB010, JudgementTextORB020, JudgementTextORB030, JudgementTextORB040,
            JudgementTextORB050, JudgementTextORB060, JudgementTextORB070, JudgementTextORB080, JudgementTextORB090, JudgementTextORB100,
        ];
        for (var i = 0; i < texts.Length; i++)
        {
            JudgementTextInst[i] = texts[i] != null ? new CachedGobForLumo(texts[i]) : null;
            if (texts[i] != null)
                JudgementTextInstSize[i] = texts[i]!.Transform.LocalScale;
        }
        JudgementTextFeverInst = JudgementTextFEVER != null ? new CachedGobForLumo(JudgementTextFEVER) : null;
        JudgementTextLuckyInst = JudgementTextLucky != null ? new CachedGobForLumo(JudgementTextLucky) : null;
        if (JudgementTextFEVER != null)
            JudgementTextFeverSize = JudgementTextFEVER.Transform.LocalScale;
        if (JudgementTextLucky != null)
            JudgementTextLuckySize = JudgementTextLucky.Transform.LocalScale;
        if (JudgementCombo != null)
        {
            // The true argument asks for inactive children too, so parts that start hidden are
            // still collected.
            JudgementComboSprites = JudgementCombo.GetComponentsInChildren<Lumo2UISprite>(true);
            JudgementComboNumControls = JudgementCombo.GetComponentsInChildren<Lumo2UINumber>(true);
            // Set up now, while the scene loads, rather than at the first judgement that shows them.
            foreach (var number in JudgementComboNumControls)
            {
                // The guard keeps a number that is already set up from being initialised twice.
                if (!number.IsInit)
                    number.Init();
            }
            JudgementComboAnims = JudgementCombo.GetComponentsInChildren<Animation>(true);
            JudgementComboAnimStates = new AnimationState?[JudgementComboAnims.Length];
            for (var i = 0; i < JudgementComboAnims.Length; i++)
                JudgementComboAnimStates[i] = DefaultState(JudgementComboAnims[i]);
            JudgementComboSize = JudgementCombo.Transform.LocalScale;
        }
        // The hold line template appears twice in a row, once for the lane's main line burst and
        // once for the added one, to stay in step with coolbombKinds.
        coolbombMolds =
        [
            CoolbombMoldDefault, CoolbombMoldLucky, CoolbombMoldOnePointStart, CoolbombMoldOnePointNote, CoolbombMoldOnePointLongStart,
            CoolbombMoldOnePointLast, CoolbombMoldOnePointLine, CoolbombMoldHoldStart, CoolbombMoldHoldLast, CoolbombMoldHoldLine,
            CoolbombMoldHoldLine, CoolbombMoldDragLine, CoolbombMoldDragLast,
        ];
    }

    /// <summary>
    /// Gives null for a missing animation or clip; the enable and disable helpers accept that null,
    /// so objects without a clip are passed over.
    /// </summary>
    private static AnimationState? DefaultState(Animation? a) => a != null && a.Clip != null ? a.GetState(a.Clip.Name) : null;

    // ---- animation switches -------------------------------------------------------------------------

    public static void EnableAnimation(AnimationState? state)
    {
        if (state != null)
            state.Speed = 1f;
    }

    /// <summary>
    /// Speed 0 freezes the pose and keeps the time, so setting the speed back to 1 continues from
    /// the same point.
    /// </summary>
    public static void DisableAnimation(AnimationState? state)
    {
        if (state != null)
            state.Speed = 0f;
    }

    public static void EnableAnimationRecursive(Transform? t)
    {
        if (t != null)
            ForEachRecursive.Run<Animation>(t, static a => EnableAnimation(DefaultState(a)));
    }

    public static void DisableAnimationRecursive(Transform? t)
    {
        if (t != null)
            ForEachRecursive.Run<Animation>(t, static a => DisableAnimation(DefaultState(a)));
    }

    /// <summary>Activates the object and plays its animation from the start.</summary>
    private static void ShowPlay(CachedGobForLumo? co)
    {
        if (co == null || co.gob == null)
            return;
        co.gob.SetActive(true);
        var anim = co.animation;
        if (anim == null)
            return;
        anim.Enabled = true;
        // Rewinding first makes a second hit restart a burst that is still playing.
        anim.Rewind();
        anim.Play();
    }

    private static void Hide(CachedGobForLumo? co)
    {
        if (co != null && co.gob != null)
            co.gob.SetActive(false);
    }

    private static bool IsActive(CachedGobForLumo? co) => co != null && co.gob != null && co.gob.ActiveSelf;

    /// <summary>
    /// Reads the wrap mode alone, so it can be true for a hidden object whose last play was a loop.
    /// </summary>
    private static bool IsLooping(CachedGobForLumo co) => co.defaultAnimState != null && co.defaultAnimState.WrapMode == WrapMode.Loop;

    // A one-shot has ended: its animation stopped or reached its end.
    private static bool HasFinished(CachedGobForLumo co)
    {
        var anim = co.animation;
        // No animation counts as finished, so an object without one is hidden at the next update
        // instead of staying on screen.
        if (anim == null || !anim.IsPlaying)
            return true;
        var s = co.defaultAnimState;
        // A state may still report that it is playing after its last frame, so a normalised time
        // of 1 also ends it; a loop is exempt because it passes 1 on each round.
        return s != null && s.WrapMode != WrapMode.Loop && s.NormalizedTime >= 1f;
    }

    // ---- touch marks --------------------------------------------------------------------------------

    public void UpdateTouch(KVBScorePlayer scorePlayer)
    {
        // Refilled on each pass, so every existing mark starts as unclaimed, including those that
        // are following a finger.
        TouchEffectCheckBuffer.Clear();
        for (var i = 0; i < TouchEffectMax; i++)
        {
            var mark = TouchEffectInst[i];
            if (mark == null)
                continue;
            mark.use = false;
            TouchEffectCheckBuffer.Add(mark);
        }
        var n = Input.TouchCount;
        // Stops early once the marks have run out; the remaining touches are ignored for this
        // frame.
        for (var i = 0; i < n && TouchEffectCheckBuffer.Count > 0; i++)
        {
            var touch = Input.GetTouch(i);
            var p = LumoPosition.GamePosToLumoLocalPos(touch.Position);
            var id = touch.FingerId;
            TouchEffectCache? mark;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    mark = FindNewTouchInst();
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    mark = FindOldTouchInst(id);
                    break;
                // Ended and cancelled touches claim no mark. The finger's old mark therefore stays
                // unused and is parked by the last loop.
                default:
                    mark = null;
                    break;
            }
            if (mark == null)
                continue;
            // Binds the key and restarts the animation only for a parked mark; one already
            // following its finger plays on without a jump.
            if (!mark.visible)
                mark.Show(id);
            mark.use = true;
            if (mark.co.transform != null)
                mark.co.transform.LocalPosition = new Vector3(p.X, p.Y, -1f);
        }
        // Runs after the touches have been matched, since only then is it known which visible
        // marks were left without one.
        for (var i = 0; i < TouchEffectMax; i++)
        {
            var mark = TouchEffectInst[i];
            if (mark != null && mark.visible && !mark.use)
                mark.Hide();
        }
    }

    /// <summary>
    /// Searches from the end, so with six unclaimed marks the one at index 5 goes first. Returns
    /// null when none is left.
    /// </summary>
    public TouchEffectCache? FindNewTouchInst()
    {
        for (var i = TouchEffectCheckBuffer.Count - 1; i >= 0; i--)
        {
            var mark = TouchEffectCheckBuffer[i];
            if (!mark.use)
            {
                TouchEffectCheckBuffer.RemoveAt(i);
                return mark;
            }
        }
        return null;
    }

    public TouchEffectCache? FindOldTouchInst(int key)
    {
        for (var i = TouchEffectCheckBuffer.Count - 1; i >= 0; i--)
        {
            var mark = TouchEffectCheckBuffer[i];
            if (mark.key == key)
            {
                TouchEffectCheckBuffer.RemoveAt(i);
                return mark;
            }
        }
        // A moving finger may have no mark yet, for example because the pool was full when it came
        // down; it then takes an unclaimed one.
        return FindNewTouchInst();
    }

    public void EnableTouch(bool enable)
    {
        if (enable)
            EnableAnimationRecursive(TouchEffects);
        else
            DisableAnimationRecursive(TouchEffects);
    }

    /// <summary>
    /// Starts the looping animations once and parks the marks; Hide does not stop an animation, so
    /// Show only has to reset its time.
    /// </summary>
    private void ResetTouch()
    {
        for (var i = 0; i < TouchEffectMax; i++)
        {
            var mark = TouchEffectInst[i];
            if (mark == null)
                continue;
            if (mark.co.defaultAnimState != null)
                mark.co.defaultAnimState.WrapMode = WrapMode.Loop;
            if (mark.co.animation != null)
            {
                mark.co.animation.Enabled = true;
                mark.co.animation.Play();
            }
            mark.Hide();
        }
    }

    // ---- coolbombs ----------------------------------------------------------------------------------

    public void BuildCoolbombs()
    {
        // A second opening replaces the bursts of the first: the old ones would only pile up.
        for (var k = 0; k < coolbombKinds.Length; k++)
        {
            // Empty on the first call, so nothing is destroyed then.
            var kind = coolbombKinds[k];
            for (var i = 0; i < kind.Length; i++)
                CachedGobForLumo.Destroy(kind[i]);
        }
        // The lane count fixes the length of the burst arrays; HasLane relies on them being
        // equally long and tests just one.
        var n = PlayTrackCnt;
        CoolbombInstDefault = Lanes(n, CoolbombMoldDefault);
        CoolbombInstLucky = Lanes(n, CoolbombMoldLucky);
        CoolbombInstOnePointStart = Lanes(n, CoolbombMoldOnePointStart);
        CoolbombInstOnePointNote = Lanes(n, CoolbombMoldOnePointNote);
        CoolbombInstOnePointLongStart = Lanes(n, CoolbombMoldOnePointLongStart);
        CoolbombInstOnePointLast = Lanes(n, CoolbombMoldOnePointLast);
        CoolbombInstOnePointLine = Lanes(n, CoolbombMoldOnePointLine);
        CoolbombInstHoldStart = Lanes(n, CoolbombMoldHoldStart);
        CoolbombInstHoldLast = Lanes(n, CoolbombMoldHoldLast);
        CoolbombInstHoldLine = Lanes(n, CoolbombMoldHoldLine);
        CoolbombInstHoldLineNext = Lanes(n, CoolbombMoldHoldLine);
        CoolbombInstDragLine = Lanes(n, CoolbombMoldDragLine);
        CoolbombInstDragLast = Lanes(n, CoolbombMoldDragLast);
        CoolbombDragNoteRun = new KVBScoreEvent?[n];
        // Same order as coolbombMolds. New bursts carry the bare template scale, so LayoutEffects
        // has to run after a rebuild for the screen scale to apply.
        coolbombKinds =
        [
            CoolbombInstDefault, CoolbombInstLucky, CoolbombInstOnePointStart, CoolbombInstOnePointNote, CoolbombInstOnePointLongStart,
            CoolbombInstOnePointLast, CoolbombInstOnePointLine, CoolbombInstHoldStart, CoolbombInstHoldLast, CoolbombInstHoldLine,
            CoolbombInstHoldLineNext, CoolbombInstDragLine, CoolbombInstDragLast,
        ];
    }

    /// <summary>
    /// Fills each slot even without a template, so callers can index a lane without testing the
    /// entry for null; an empty cache simply has no object to show.
    /// </summary>
    private CachedGobForLumo[] Lanes(int n, SceneObject? mold)
    {
        var lanes = new CachedGobForLumo[n];
        for (var i = 0; i < n; i++)
            lanes[i] = InstantiateMoldCoolbomb(mold);
        return lanes;
    }

    public CachedGobForLumo InstantiateMoldCoolbomb(SceneObject? mold)
    {
        if (mold == null)
            return new CachedGobForLumo();
        var go = SceneObject.Instantiate(mold);
        var co = new CachedGobForLumo(go);
        var scale = go.Transform.LocalScale;
        go.Transform.SetParent(Coolbombs, false);
        // Set again after parenting so that the instance carries the template's own local scale,
        // the value LayoutEffects multiplies.
        go.Transform.LocalScale = scale;
        if (co.animation != null)
        {
            co.animation.Stop();
            co.animation.Enabled = true;
        }
        go.Transform.LocalPosition = Vector3.Zero;
        // Left stopped and inactive; PlayCoolbomb is what brings it up.
        go.SetActive(false);
        return co;
    }

    /// <summary>
    /// Starts a burst at a local position. The wrap mode also decides how it ends: UpdateCoolbomb
    /// hides a one-shot when it has finished, while a loop stays until a caller hides it.
    /// </summary>
    public static void PlayCoolbomb(CachedGobForLumo co, Vector2 pos, WrapMode wrapMode)
    {
        if (co.gob == null)
            return;
        // Written on each play, because the state keeps the mode of its previous use: the
        // long-note start bursts are played as a loop or as a one-shot.
        if (co.defaultAnimState != null)
            co.defaultAnimState.WrapMode = wrapMode;
        ShowPlay(co);
        co.transform!.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
    }

    public static void MoveCoolbomb(CachedGobForLumo co, Vector2 pos)
    {
        if (co.transform != null)
            co.transform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
    }

    public static void StopCoolbomb(CachedGobForLumo co) => Hide(co);

    public static void UpdateCoolbomb(CachedGobForLumo co)
    {
        if (IsActive(co) && !IsLooping(co) && HasFinished(co))
            Hide(co);
    }

    /// <summary>
    /// Moves a running burst and leaves a hidden one alone, so callers need not know whether the
    /// lane's burst is on.
    /// </summary>
    public static void UpdateLongCoolbomb(CachedGobForLumo co, Vector2 pos)
    {
        if (IsActive(co))
            MoveCoolbomb(co, pos);
    }

    /// <summary>
    /// Per-frame step: first hides the one-shots that have ended, then carries the looping line
    /// bursts of long notes along with their lines.
    /// </summary>
    public void UpdateCoolbombAll(KVBScorePlayer scorePlayer)
    {
        for (var k = 0; k < coolbombKinds.Length; k++)
        {
            var kind = coolbombKinds[k];
            for (var i = 0; i < kind.Length; i++)
                UpdateCoolbomb(kind[i]);
        }
        var hold = RendererHoldNote;
        // Covers the lanes that have both bursts and a line position; either array may be the
        // shorter one.
        var n = Math.Min(CoolbombInstHoldLine.Length, CoolbombLinePos.Length);
        for (var i = 0; i < n; i++)
        {
            UpdateLongCoolbomb(CoolbombInstOnePointLine[i], CoolbombLinePos[i]);
            // The bounds test lets a lane beyond the hold renderer's array count as not alive.
            var alive = i < hold.IsLineCoolbombAlived.Length && hold.IsLineCoolbombAlived[i];
            var added = alive && hold.IsAddedLineCoolbombAlived[i];
            var next = CoolbombInstHoldLineNext[i];
            if (alive)
            {
                // When the hold line is not alive, its burst is not moved here and keeps its last
                // position.
                UpdateLongCoolbomb(CoolbombInstHoldLine[i], CoolbombLinePos[i]);
                if (added)
                {
                    var h = LumoPosition.PixelPosToLumoLocalPos(hold.AddedCoolbombPos[i]);
                    if (IsActive(next))
                    {
                        UpdateLongCoolbomb(next, h);
                    }
                    else
                    {
                        // The second burst starts later than the first, so it takes over the first
                        // one's animation time and the two pulse together.
                        PlayCoolbomb(next, h, WrapMode.Loop);
                        var line = CoolbombInstHoldLine[i].defaultAnimState;
                        if (next.defaultAnimState != null && line != null)
                            next.defaultAnimState.Time = line.Time;
                        // Applies the time just copied at once; otherwise the first frame could
                        // show the pose of time 0.
                        next.animation?.Sample();
                    }
                }
            }
            // The added burst goes when its hold no longer reports one, and also when the reported
            // X equals NullVector.X, even if the block above has just placed it.
            if (IsActive(next) && !(added && hold.AddedCoolbombPos[i].X != KVBMarlHoldNoteRenderer.NullVector.X))
                Hide(next);
            var drag = CoolbombDragNoteRun[i];
            if (drag != null)
            {
                // The position is worked out afresh per frame from the note. After a successful
                // end the entry remains, but the burst is hidden by then and is not moved.
                var p = RendererDragNote.CalcDragNotePos(scorePlayer, this, drag);
                UpdateLongCoolbomb(CoolbombInstDragLine[i], LumoPosition.PixelPosToLumoLocalPos(p.x, p.y));
            }
        }
    }

    public void StopCoolbombAll()
    {
        for (var k = 0; k < coolbombKinds.Length; k++)
        {
            var kind = coolbombKinds[k];
            for (var i = 0; i < kind.Length; i++)
                Hide(kind[i]);
        }
        // Without this, UpdateCoolbombAll would go on working out positions for notes of the
        // stopped run.
        Array.Clear(CoolbombDragNoteRun);
    }

    /// <summary>
    /// Freezes or resumes the bursts by speed without hiding them. A failure is logged and not
    /// passed on, so the caller carries on.
    /// </summary>
    public void EnableCoolbombAll(bool enable)
    {
        try
        {
            if (enable)
                EnableAnimationRecursive(Coolbombs);
            else
                DisableAnimationRecursive(Coolbombs);
        }
        catch (Exception e)
        {
            Debug.LogWarning("EXCEPTION: COOLBOMBS = " + Coolbombs);
            Debug.LogException(e);
        }
    }

    // ---- hits ---------------------------------------------------------------------------------------

    public virtual void OnUpdateJudgement(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, KVBPoint pos)
    {
        if (DisableAll || DisableEffect)
            return;
        var p = LumoPosition.PixelPosToLumoLocalPos(pos.x, pos.y);
        // Picks the burst by note type. A type not listed gets no burst but still reaches the text
        // below.
        switch ((int)noteEvent.NoteType)
        {
            case KVBDefine.ENUM_NOTETYPE_DEFAULT:
                RenderCoolbombDefault(scorePlayer, noteEvent, p);
                break;
            case KVBDefine.ENUM_NOTETYPE_PRESS:
                RenderCoolbombPress(scorePlayer, noteEvent, p);
                break;
            case KVBDefine.ENUM_NOTETYPE_HOLD:
            case KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_HOLD:
            case KVBDefine.ENUM_NOTETYPE_FORCED_REAR_HOLD:
                RenderCoolbombHold(scorePlayer, noteEvent, p);
                break;
            case KVBDefine.ENUM_NOTETYPE_DRAG:
                RenderCoolbombDrag(scorePlayer, noteEvent, p);
                break;
            case KVBDefine.ENUM_NOTETYPE_ONEPOINT:
            case KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_ONEPOINT:
            case KVBDefine.ENUM_NOTETYPE_FORCED_REAR_ONEPOINT:
                if (noteEvent.IsLongNote)
                    RenderCoolbombOnePointLong(scorePlayer, noteEvent, p);
                else
                    RenderCoolbombOnePoint(scorePlayer, noteEvent, p);
                break;
        }
        var combo = RulesOf(scorePlayer).CurrentPlayData.CurCombo;
        if (noteEvent.BreakShield)
        {
            // While the shield is set, the text appears just on the tick the shield was used, and
            // without the lucky form; other judgements of that note stay silent.
            if (noteEvent.BreakShieldTick == scorePlayer.CurTick)
                RenderJudgementText(scorePlayer, false, noteEvent.Judgement, pos, combo);
        }
        else
        {
            RenderJudgementText(scorePlayer, noteEvent.Special2 == 1, noteEvent.Judgement, pos, combo);
        }
    }

    /// <summary>
    /// Values below BREAK count as failures as well, so the slot 0 judgement starts no success
    /// burst.
    /// </summary>
    private static bool Fails(KVBScoreEvent note) => note.Judgement <= KVBDefine.ENUM_JUDGEMENT_BREAK;

    private static Vector2 Local(KVBPoint p) => LumoPosition.PixelPosToLumoLocalPos(p.x, p.y);

    /// <summary>
    /// One comparison covers both ends: as unsigned, -1 becomes 4294967295 and fails like a lane
    /// that is too high.
    /// </summary>
    private bool HasLane(int lane) => (uint)lane < (uint)CoolbombInstDefault.Length;

    public void RenderCoolbombDefault(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, Vector2 pos)
    {
        var a = (int)noteEvent.TrackIdx;
        if (Fails(noteEvent) || !HasLane(a))
            return;
        PlayCoolbomb(noteEvent.Special2 == 1 ? CoolbombInstLucky[a] : CoolbombInstDefault[a], pos, WrapMode.Default);
    }

    public void RenderCoolbombPress(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, Vector2 pos)
    {
        var a = (int)noteEvent.TrackIdx;
        if (Fails(noteEvent) || !HasLane(a))
            return;
        PlayCoolbomb(CoolbombInstDefault[a], pos, WrapMode.Default);
    }

    /// <summary>
    /// Each success replays the start burst at the chain's first note, in that note's lane; a later
    /// member adds its own burst at the hit point. A hit on the first note itself gives one burst.
    /// </summary>
    public void RenderCoolbombOnePoint(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, Vector2 pos)
    {
        if (Fails(noteEvent))
            return;
        var first = noteEvent.FirstNote ?? noteEvent;
        var f = (int)first.TrackIdx;
        if (HasLane(f))
            PlayCoolbomb(CoolbombInstOnePointStart[f], Local(first.RealPosition), WrapMode.Default);
        var a = (int)noteEvent.TrackIdx;
        if (first != noteEvent && HasLane(a))
            PlayCoolbomb(CoolbombInstOnePointNote[a], pos, WrapMode.Default);
    }

    /// <summary>
    /// A long note is judged several times. The first judgement starts the looping start and line
    /// bursts, those in between change nothing while no shield is set, and the end swaps the loops
    /// for a one-shot at the end position.
    /// </summary>
    public void RenderCoolbombOnePointLong(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, Vector2 pos)
    {
        var a = (int)noteEvent.TrackIdx;
        if (!HasLane(a))
            return;
        if (Fails(noteEvent))
        {
            Hide(CoolbombInstOnePointLongStart[a]);
            Hide(CoolbombInstOnePointLine[a]);
            Hide(CoolbombInstOnePointLast[a]);
            return;
        }
        var f = Local((noteEvent.FirstNote ?? noteEvent).RealPosition);
        if (noteEvent.IsEndJudgement)
        {
            Hide(CoolbombInstOnePointLongStart[a]);
            Hide(CoolbombInstOnePointLine[a]);
            PlayCoolbomb(CoolbombInstOnePointLast[a], Local(noteEvent.RealPositionEnd), WrapMode.Default);
            return;
        }
        if (noteEvent.BreakShield)
        {
            // Under the shield the start burst plays once. A later judgement hides it if it still
            // loops from a normal start, but lets a one-shot play out.
            if (noteEvent.IsFirstJudgement)
                PlayCoolbomb(CoolbombInstOnePointLongStart[a], f, WrapMode.Default);
            else if (IsLooping(CoolbombInstOnePointLongStart[a]))
                Hide(CoolbombInstOnePointLongStart[a]);
            if (IsActive(CoolbombInstOnePointLine[a]))
                Hide(CoolbombInstOnePointLine[a]);
            return;
        }
        if (noteEvent.IsFirstJudgement)
        {
            PlayCoolbomb(CoolbombInstOnePointLongStart[a], f, WrapMode.Loop);
            // Away from the line's height the burst begins at the line's own x; UpdateCoolbombAll
            // then keeps it on the line from frame to frame.
            PlayCoolbomb(CoolbombInstOnePointLine[a], LinePoint(a, pos, noteEvent.IsRight, CoolbombLinePos[a].X), WrapMode.Loop);
        }
    }

    /// <summary>
    /// Follows the same course as the long one-point note, but starts at the hit point and also has
    /// to clear the added line burst, which UpdateCoolbombAll may have started.
    /// </summary>
    public void RenderCoolbombHold(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, Vector2 pos)
    {
        var a = (int)noteEvent.TrackIdx;
        if (!HasLane(a))
            return;
        if (Fails(noteEvent))
        {
            Hide(CoolbombInstHoldStart[a]);
            Hide(CoolbombInstHoldLine[a]);
            Hide(CoolbombInstHoldLineNext[a]);
            Hide(CoolbombInstHoldLast[a]);
            return;
        }
        if (noteEvent.IsEndJudgement)
        {
            // A shielded end plays no closing burst and leaves the lane's bursts as they are.
            if (noteEvent.BreakShield)
                return;
            Hide(CoolbombInstHoldStart[a]);
            Hide(CoolbombInstHoldLine[a]);
            Hide(CoolbombInstHoldLineNext[a]);
            PlayCoolbomb(CoolbombInstHoldLast[a], Local(noteEvent.RealPositionEnd), WrapMode.Default);
            return;
        }
        if (noteEvent.BreakShield)
        {
            if (noteEvent.IsFirstJudgement)
                PlayCoolbomb(CoolbombInstHoldStart[a], pos, WrapMode.Default);
            else if (IsLooping(CoolbombInstHoldStart[a]))
                Hide(CoolbombInstHoldStart[a]);
            if (IsActive(CoolbombInstHoldLine[a]))
                Hide(CoolbombInstHoldLine[a]);
            if (IsActive(CoolbombInstHoldLineNext[a]))
                Hide(CoolbombInstHoldLineNext[a]);
            return;
        }
        if (noteEvent.IsFirstJudgement)
        {
            PlayCoolbomb(CoolbombInstHoldStart[a], pos, WrapMode.Loop);
            PlayCoolbomb(CoolbombInstHoldLine[a], LinePoint(a, pos, noteEvent.IsRight, pos.X), WrapMode.Loop);
        }
    }

    // On the playing line's own height the burst never stands behind the note; elsewhere x is the given one.
    private Vector2 LinePoint(int lane, Vector2 pos, bool isRight, float x)
    {
        var line = CoolbombLinePos[lane];
        // With the line at x 50 and the note at 30, a right-moving note gives 50 and a left-moving
        // one 30; with the note at 70 they give 70 and 50.
        if (pos.Y == line.Y)
            x = isRight ? MathF.Max(pos.X, line.X) : MathF.Min(pos.X, line.X);
        return new Vector2(x, pos.Y);
    }

    public void RenderCoolbombDrag(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, Vector2 pos)
    {
        var a = (int)noteEvent.TrackIdx;
        if (!HasLane(a))
            return;
        if (Fails(noteEvent))
        {
            Hide(CoolbombInstDragLine[a]);
            Hide(CoolbombInstDragLast[a]);
            // Forgetting the note ends the per-frame position work for this lane.
            CoolbombDragNoteRun[a] = null;
            return;
        }
        if (noteEvent.IsEndJudgement)
        {
            Hide(CoolbombInstDragLine[a]);
            if (!noteEvent.BreakShield)
                PlayCoolbomb(CoolbombInstDragLast[a], pos, WrapMode.Default);
            return;
        }
        if (noteEvent.IsFirstJudgement)
        {
            PlayCoolbomb(CoolbombInstDragLine[a], pos, WrapMode.Loop);
            // From here on UpdateCoolbombAll moves the line burst along this note's path.
            CoolbombDragNoteRun[a] = noteEvent;
        }
        // Under the shield, a judgement before the end plays the closing burst at the hit point;
        // at the first judgement it comes on top of the line burst.
        if (noteEvent.BreakShield)
            PlayCoolbomb(CoolbombInstDragLast[a], pos, WrapMode.Default);
    }

    // ---- judgement text -----------------------------------------------------------------------------

    public void RenderJudgementText(KVBScorePlayer scorePlayer, bool lucky, int judgement, KVBPoint pixelPos, uint curCombo)
    {
        CachedGobForLumo? text;
        long combo;
        if (judgement == KVBDefine.ENUM_JUDGEMENT_BREAK)
        {
            text = JudgementTextInst[KVBDefine.ENUM_JUDGEMENT_BREAK];
            // A negative combo tells PlayJudgementText to clear the counter; a break and a lucky
            // hit both use it.
            combo = -1;
        }
        else
        {
            // Lucky goes before fever, and fever before the text of the judgement itself. A value
            // outside the table gives null, which clears the text on screen.
            if (lucky)
                text = JudgementTextLuckyInst;
            else if (RulesOf(scorePlayer).FeverState == Kvw.Play.KVWProgram.FEVER_STATE.On)
                text = JudgementTextFeverInst;
            else
                text = (uint)judgement < (uint)JudgementTextInst.Length ? JudgementTextInst[judgement] : null;
            combo = lucky ? -1 : curCombo;
        }
        // The text stands above the hit, as pixel y grows downward: at a height scale of 0.5, a
        // hit at y 400 puts it at 350.
        PlayJudgementText(scorePlayer, text, new KVBPoint(pixelPos.x, pixelPos.y - (100f * scorePlayer.ResolutionScaleH)), judgement, combo);
    }

    /// <summary>
    /// Replaces the text on screen, so at most one is up at a time. A missing text still removes
    /// the previous one together with its combo.
    /// </summary>
    public void PlayJudgementText(KVBScorePlayer scorePlayer, CachedGobForLumo? play, KVBPoint pixelPos, int judgement, long curCombo)
    {
        if (JudgementTextPlayInst != null)
            Hide(JudgementTextPlayInst);
        if (play == null || play.gob == null)
        {
            JudgementTextPlayInst = null;
            StopJudgementCombo();
            return;
        }
        ShowPlay(play);
        var s = TextScale(scorePlayer);
        // The size serves to keep the text inside the play area and does not scale it. Adding 0.5
        // before the cast rounds: at a text scale of 0.625 an ordinary text is 238 by 63.
        var w = (int)(((judgement == KVBDefine.ENUM_JUDGEMENT_ORB100 ? 390f : 380f) * s) + 0.5f);
        var h = (int)(((judgement == KVBDefine.ENUM_JUDGEMENT_BREAK ? 60f : 100f) * s) + 0.5f);
        var r = CalcRect(scorePlayer, new Rect(pixelPos.x - (w * 0.5f), pixelPos.y - (h * 0.5f), w, h));
        var c = LumoPosition.PixelPosToLumoLocalPos(r.Center);
        var t = play.transform!;
        t.LocalPosition = new Vector3(c.X, c.Y, t.LocalPosition.Z);
        JudgementTextPlayInst = play;
        if (curCombo < 0)
        {
            StopJudgementCombo();
            return;
        }
        // A counter of 0 or more is shown, so without a combo object the work ends here.
        if (JudgementCombo == null)
            return;
        // Number of digits after the first. The combo moves left by 12 scaled pixels for each, so
        // a digit count of 3 shifts it by 24 at scale 1. The cap keeps the cast to int from
        // overflowing.
        var digits = curCombo == 0 ? 0 : (int)Lumo2UINumber.CalcDigitCount((int)Math.Min(curCombo, int.MaxValue)) - 1;
        var ct = JudgementCombo.Transform;
        ct.LocalPosition = new Vector3(c.X - (s * 12f * digits), c.Y, ct.LocalPosition.Z);
        if (!JudgementCombo.ActiveSelf)
            JudgementCombo.SetActive(true);
        for (var i = 0; i < JudgementComboAnims.Length; i++)
        {
            JudgementComboAnims[i].Rewind();
            JudgementComboAnims[i].Play();
        }
        // Undoes StopJudgementCombo, which switches the sprites off but leaves the object active.
        for (var i = 0; i < JudgementComboSprites.Length; i++)
            JudgementComboSprites[i].Enabled = true;
        for (var i = 0; i < JudgementComboNumControls.Length; i++)
            JudgementComboNumControls[i].Value = (uint)curCombo;
    }

    /// <summary>The text's scale: small screens shrink it less.</summary>
    public static float TextScale(KVBScorePlayer scorePlayer)
    {
        // Below 1, part of the missing scale is given back: 0.5 becomes 0.5 + 0.5 × 0.25 = 0.625.
        // From 1 upward the value is unchanged.
        var s = scorePlayer.ResolutionScaleH;
        if (s < 1f)
            s += (1f - s) * s * s;
        return s;
    }

    /// <summary>The rectangle (left, top, width, height in pixels) moved inside the play area, its size kept.</summary>
    public Rect CalcRect(KVBScorePlayer scorePlayer, Rect target)
    {
        var g = scorePlayer.Config.GAME_RECT;
        var x = target.X;
        var y = target.Y;
        if (g.left > x)
            x += g.left - x;
        if (g.top > y)
            y += g.top - y;
        // With a right edge of 1000, a 380 wide rectangle at x 900 moves to 620. Right and bottom
        // are tested last, so a rectangle larger than the area fits there and sticks out at the
        // left or top.
        if (g.right < x + target.Width)
            x -= x + target.Width - g.right;
        if (g.bottom < y + target.Height)
            y -= y + target.Height - g.bottom;
        return new Rect(x, y, target.Width, target.Height);
    }

    /// <summary>
    /// Ends the current text and its combo together, so the number does not outlast the text it
    /// belongs to.
    /// </summary>
    public void UpdateJudgementTextInst()
    {
        var co = JudgementTextPlayInst;
        if (co == null || !HasFinished(co))
            return;
        Hide(co);
        StopJudgementCombo();
        JudgementTextPlayInst = null;
    }

    /// <summary>
    /// Hides the combo by its sprites. The time is reset and sampled before the stop, so the parts
    /// return to their first pose and do not keep the one they were stopped in.
    /// </summary>
    public void StopJudgementCombo()
    {
        for (var i = 0; i < JudgementComboAnims.Length; i++)
        {
            var state = JudgementComboAnimStates[i];
            if (state != null)
                state.Time = 0f;
            JudgementComboAnims[i].Sample();
            JudgementComboAnims[i].Stop();
        }
        for (var i = 0; i < JudgementComboSprites.Length; i++)
            JudgementComboSprites[i].Enabled = false;
    }

    public static void StopJudgementText(CachedGobForLumo? co) => Hide(co);

    public void StopJudgementTextAll()
    {
        for (var i = 0; i < JudgementTextInst.Length; i++)
            StopJudgementText(JudgementTextInst[i]);
        StopJudgementText(JudgementTextFeverInst);
        StopJudgementText(JudgementTextLuckyInst);
        // Cleared so that the next UpdateJudgementTextInst finds nothing to wait for.
        JudgementTextPlayInst = null;
        StopJudgementCombo();
    }

    /// <summary>
    /// Freezes or resumes the current text and the combo by speed, keeping their place in the
    /// animation.
    /// </summary>
    public void EnableJudgementText(bool enable)
    {
        var speed = enable ? 1f : 0f;
        if (JudgementTextPlayInst?.defaultAnimState is { } s)
            s.Speed = speed;
        for (var i = 0; i < JudgementComboAnimStates.Length; i++)
        {
            if (JudgementComboAnimStates[i] is { } c)
                c.Speed = speed;
        }
    }

    // Touch marks by the smaller line scale, bursts by the line height, texts and combo by the screen height.
    private void LayoutEffects(KVBScorePlayer scorePlayer)
    {
        // The smaller of the two scales keeps the mark's proportions when the screen is stretched
        // in one direction.
        var m = MathF.Min(scorePlayer.ResolutionLineScaleW, scorePlayer.ResolutionLineScaleH);
        for (var i = 0; i < TouchEffectMax; i++)
        {
            var t = TouchEffectInst[i]?.co.transform;
            if (t != null)
                t.LocalScale = new Vector3(m * touchMarkSize.X, m * touchMarkSize.Y, 1f);
        }
        var lH = scorePlayer.ResolutionLineScaleH;
        for (var k = 0; k < coolbombKinds.Length; k++)
        {
            var mold = coolbombMolds[k];
            // A kind without a template has only empty caches, so there is nothing to scale.
            if (mold == null)
                continue;
            // Scaling starts from the template and not from the instance, so running the layout
            // again gives the same size: a template of 2 at line scale 0.5 gives 1 each time.
            var ms = mold.Transform.LocalScale;
            var kind = coolbombKinds[k];
            for (var i = 0; i < kind.Length; i++)
            {
                if (kind[i].transform != null)
                    kind[i].transform!.LocalScale = new Vector3(ms.X * lH, ms.Y * lH, ms.Z);
            }
        }
        var sH = scorePlayer.ResolutionScaleH;
        for (var i = 0; i < JudgementTextInst.Length; i++)
            ScaleTo(JudgementTextInst[i], JudgementTextInstSize[i], sH);
        ScaleTo(JudgementTextFeverInst, JudgementTextFeverSize, sH);
        ScaleTo(JudgementTextLuckyInst, JudgementTextLuckySize, sH);
        if (JudgementCombo != null)
            JudgementCombo.Transform.LocalScale = new Vector3(JudgementComboSize.X * sH, JudgementComboSize.Y * sH, JudgementComboSize.Z);
    }

    /// <summary>
    /// Scales x and y from the recorded size and keeps z; a judgement without a text object is
    /// passed over.
    /// </summary>
    private static void ScaleTo(CachedGobForLumo? co, Vector3 size, float s)
    {
        if (co?.transform != null)
            co.transform.LocalScale = new Vector3(size.X * s, size.Y * s, size.Z);
    }
}
