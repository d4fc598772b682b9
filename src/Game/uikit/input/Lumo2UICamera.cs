/*
 * Runs pointer, key and controller input for one event camera at a time and turns it into named
 * messages on scene objects. Cameras register in mList on awake, sorted by depth, and OnUpdate
 * does work only in the one that eventHandler returns: mouse, touches, selection keys, custom
 * pointer, then scroll and tooltip. Each pointer source fills its own MouseOrTouch record, finds
 * its target and hands the record through currentTouch to ProcessTouch, which holds the press,
 * drag, click and drop rules. Nearly all state is static and shared by the cameras. OnLateUpdate
 * must run after the updates, because it re-arms the flags that limit mouse and custom pointer
 * steps to once per frame.
 */
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>
/// The older toolkit's event camera. The first enabled and active one of the registry reads the mouse,
/// the touches, the keys, the controller and a programmatic pointer each frame, finds the object under
/// each pointer by a ray cast against colliders, and turns presses, moves and releases into messages
/// sent by name ("OnPress", "OnDrag", "OnClick", ...). While a pointer is processed the statics tell
/// the handlers which pointer, camera and hit caused the message. Main thread only.
/// </summary>
public class Lumo2UICamera : Behaviour
{
    /// <summary>Whether a release may still count as a click.</summary>
    public enum ClickNotification
    {
        None = 0,
        /// <summary>
        /// ProcessTouch sets this at each press, so a handler that wants other behaviour has to
        /// change it on currentTouch during OnPress or OnDrag.
        /// </summary>
        Always = 1,
        /// <summary>
        /// Turns into None once a started drag has moved farther than the click threshold; until
        /// then a release still clicks.
        /// </summary>
        BasedOnDelta = 2,
    }

    /// <summary>One pointer: a mouse button, a finger's slot, the submit keys or the custom input.</summary>
    public class MouseOrTouch
    {
        public int id = -1;
        /// <summary>
        /// Marks a finger's slot as taken. Freeing a slot clears only this flag, so the click time
        /// and clicked object survive for a double tap.
        /// </summary>
        public bool use;
        public Vector2 pos;
        /// <summary>
        /// Movement in the current frame, except in the frame a drag starts, when it is replaced by
        /// the whole movement since the press.
        /// </summary>
        public Vector2 delta;
        /// <summary>
        /// Sum of the deltas since the press, as a vector: moving away and back again brings its
        /// length down.
        /// </summary>
        public Vector2 totalDelta;
        /// <summary>
        /// The camera in use when the pointer went down. It is put back into currentCamera while
        /// the press lasts, so drag handlers keep one frame of reference even if the pointer passes
        /// over another camera's objects.
        /// </summary>
        public Camera? pressedCam;
        public SceneObject? current;
        /// <summary>
        /// Set at the press and cleared at the release. Drag and release messages go to this object
        /// wherever the pointer is by then.
        /// </summary>
        public SceneObject? pressed;
        public float clickTime;
        public ClickNotification clickNotification = ClickNotification.Always;
        /// <summary>
        /// True in the first pass after a slot is taken. ProcessTouches treats that as a press, so
        /// a finger whose Began phase was not seen still gets one.
        /// </summary>
        public bool touchBegan = true;
        public bool dragStarted;

        // Frame of the last position refresh: each record moves once per frame, whichever comes first.
        internal int refreshedFrame = -1;

        // What the last click was on: a quick click on something else is no double click.
        internal SceneObject? clickedObject;
    }

    /// <summary>An object highlighted by <see cref="Highlight"/> and the requests not yet withdrawn.</summary>
    public class Highlighted
    {
        public SceneObject? go;
        public int counter;
    }

    /// <summary>A clipping panel and its placement, as the ray cast needs them.</summary>
    public class ClippingPanelInfo
    {
        public Lumo2UIPanel? panel;
        public Transform? panelTrans;
        /// <summary>
        /// Set while the panel is pushed away for a cast, so that RestoreCulledPanels moves back
        /// exactly the panels that were moved.
        /// </summary>
        public bool culled;
    }

    private const int TouchSlots = 10;
    /// <summary>
    /// Longest gap in seconds between two clicks on the same object that still makes a double
    /// click.
    /// </summary>
    private const float DoubleClickTime = 0.25f;
    /// <summary>
    /// Seconds before a held stick sends its direction again.
    /// </summary>
    private const float AxisRepeat = 0.25f;
    /// <summary>
    /// Added to a panel's local Z for one cast and subtracted afterwards. It has to exceed the
    /// reach of the cast, or a clipped panel's colliders could still be hit.
    /// </summary>
    private const float CulledOffset = 500000f;

    public bool useMouse = true;
    public bool useTouch = true;
    public bool allowMultiTouch = true;
    public bool useKeyboard = true;
    public bool useController = true;
    /// <summary>
    /// The value -1 means not set: OnAwake then copies the camera's culling mask. Any other value
    /// narrows the cast further, since both masks are combined.
    /// </summary>
    public int eventReceiverMask = -1;
    public float tooltipDelay = 1f;
    /// <summary>
    /// When true, moving within the same object neither restarts the tooltip delay nor hides the
    /// tooltip; only a change of the hovered object does.
    /// </summary>
    public bool stickyTooltip = true;
    /// <summary>
    /// Thresholds are lengths in screen pixels. The mouse pair applies to the left button only; the
    /// other buttons, fingers, submit keys and custom pointer use the touch pair.
    /// </summary>
    public float mouseDragThreshold = 4f;
    public float mouseClickThreshold = 10f;
    public float touchDragThreshold = 40f;
    public float touchClickThreshold = 40f;
    /// <summary>
    /// Length of the cast in world units; zero or less means the distance between the camera's clip
    /// planes.
    /// </summary>
    public float rangeDistance = -1f;
    public string scrollAxisName = Input.ScrollWheelAxis;
    public string verticalAxisName = Input.VerticalAxis;
    public string horizontalAxisName = Input.HorizontalAxis;
    public KeyCode submitKey0 = KeyCode.Return;
    public KeyCode submitKey1 = KeyCode.JoystickButton0;
    public KeyCode cancelKey0 = KeyCode.Escape;
    public KeyCode cancelKey1 = KeyCode.JoystickButton1;

    public static bool showTooltips = true;
    /// <summary>
    /// Position of the pointer handled last. The mouse step computes its delta from it, and the
    /// touch and custom steps write it too.
    /// </summary>
    public static Vector2 lastTouchPosition;
    public static bool posChanged;
    /// <summary>
    /// Overwritten only by a hit, so after a miss it still describes the previous one.
    /// </summary>
    public static RaycastHit lastHit;
    public static Lumo2UICamera? current;
    public static Camera? currentCamera;
    /// <summary>
    /// Tells handlers the source: -1 - i for mouse button i, -100 for the submit keys, -200 for the
    /// custom pointer, otherwise the finger's id.
    /// </summary>
    public static int currentTouchID = -1;
    public static MouseOrTouch? currentTouch;
    public static bool inputHasFocus;
    public static SceneObject? genericEventHandler;
    public static SceneObject? fallThrough;

    protected internal static readonly List<Lumo2UICamera> mList = [];
    protected internal static readonly List<Highlighted> mHighlighted = [];
    protected internal static readonly FastArray<ClippingPanelInfo> mCachedClippingPanels = new(16);
    private static readonly Comparison<Lumo2UICamera> mCompare = CompareFunc;

    private static SceneObject? mSel;
    /// <summary>
    /// One record per button, indexed up to Mouse.ButtonCount, so the array must have at least that
    /// many entries. Record 0 also carries the position and hovered object that the others copy.
    /// </summary>
    private static readonly MouseOrTouch[] mMouse = [new(), new(), new()];
    private static SceneObject? mHover;
    private static MouseOrTouch mController = new();
    /// <summary>
    /// Real time before which the stick is not read again. Both axes share it.
    /// </summary>
    private static float mNextEvent;
    private static readonly FixedArray<MouseOrTouch> mTouches = new(TouchSlots, TouchSlots);
    /// <summary>
    /// Slot at which the search for a free touch record starts.
    /// </summary>
    private static int mTouchIdx;
    private static bool mFirstMouse = true;
    private static bool mFirstCustomInput = true;
    private static MouseOrTouch mCustomInput = new();
    private static bool mCustomInputPressed;
    private static bool mCustomInputPressing;
    /// <summary>
    /// True once the custom pointer has been processed since it was last set. OnLateUpdate checks
    /// it so that a press requested late in a frame is not used up before it has been sent.
    /// </summary>
    private static bool mCustomInputUsingOneFrame;
    private static int mCustomInputRemainFrameCount;

    private SceneObject? mTooltip;
    protected internal Camera? mCam;
    /// <summary>
    /// Real time at which the tooltip is due; 0 means that no tooltip is pending.
    /// </summary>
    private float mTooltipTime;
    private bool mIsEditor;

    /// <summary>The object under the mouse.</summary>
    public static SceneObject? hoveredObject => mMouse[0].current;

    /// <summary>The first registered event camera that exists, is enabled and whose object is active.</summary>
    public static Lumo2UICamera? eventHandler
    {
        get
        {
            // The list is kept in depth order, so the first match is the highest usable camera.
            // The search runs on each call, so disabling a camera hands input to the next one at
            // once.
            for (var i = 0; i < mList.Count; i++)
            {
                var cam = mList[i];
                if (cam != null && cam.Enabled && Lumo2Tools.GetActive(cam.Owner))
                    return cam;
            }
            return null;
        }
    }

    public bool handlesEvents => eventHandler == this;

    /// <summary>The camera of the event handler; the older scenes switch input on its object.</summary>
    public static Camera? mainCamera => eventHandler?.cachedCamera;

    public Camera? cachedCamera
    {
        get
        {
            // Looked up again on each call as long as no camera has been found, and kept
            // afterwards.
            if (mCam == null)
                mCam = GetComponent<Camera>();
            return mCam;
        }
    }

    /// <summary>The object that receives keys, typed text and the submit key.</summary>
    public static SceneObject? selectedObject
    {
        get => mSel;
        set
        {
            if (mSel == value)
                return;
            // The old object hears OnSelect(false) while mSel still names it, and the new one
            // hears OnSelect(true) after mSel has changed, so each handler sees itself as
            // selected. If no event camera renders an object's layer, the selection changes
            // without messages to that object.
            if (mSel != null)
            {
                var uiCam = FindCameraForLayer(mSel.Layer);
                if (uiCam != null)
                {
                    current = uiCam;
                    currentCamera = uiCam.cachedCamera;
                    Notify(mSel, "OnSelect", false);
                    if (uiCam.useController || uiCam.useKeyboard)
                        Highlight(mSel, false);
                    current = null;
                }
            }
            mSel = value;
            if (value != null)
            {
                var uiCam = FindCameraForLayer(value.Layer);
                if (uiCam != null)
                {
                    current = uiCam;
                    currentCamera = uiCam.cachedCamera;
                    if (uiCam.useController || uiCam.useKeyboard)
                        Highlight(value, true);
                    Notify(value, "OnSelect", true);
                    current = null;
                }
            }
        }
    }

    /// <summary>The first event camera whose camera renders the layer, or null.</summary>
    public static Lumo2UICamera? FindCameraForLayer(int layer)
    {
        // Layer 5 gives 1 << 5 = 32. The search does not ask whether the event camera is enabled,
        // so a disabled one can still be the answer.
        var mask = 1 << (layer & 31);
        for (var i = 0; i < mList.Count; i++)
        {
            var uiCam = mList[i];
            var cam = uiCam.cachedCamera;
            if (cam != null && (cam.CullingMask & mask) != 0)
                return uiCam;
        }
        return null;
    }

    /// <summary>Highest camera depth first.</summary>
    public static int CompareFunc(Lumo2UICamera a, Lumo2UICamera b)
    {
        // An event camera without a camera component sorts as depth 0.
        var da = a.cachedCamera?.Depth ?? 0f;
        var db = b.cachedCamera?.Depth ?? 0f;
        return da < db ? 1 : (da > db ? -1 : 0);
    }

    public static bool IsHighlighted(SceneObject? go)
    {
        if (go == null)
            return false;
        for (var i = mHighlighted.Count; i > 0;)
        {
            if (mHighlighted[--i].go == go)
                return true;
        }
        return false;
    }

    public static int FindClippingPanelIndex(Lumo2UIPanel panel)
    {
        for (var i = 0; i < mCachedClippingPanels.Count; i++)
        {
            // Compares references instead of using ==, so the match does not depend on how the
            // engine's equality treats a destroyed panel.
            if (ReferenceEquals(mCachedClippingPanels[i].panel, panel))
                return i;
        }
        return -1;
    }

    public static void AddClippingPanel(Lumo2UIPanel panel)
    {
        // Keeps each panel in the list once; a second entry would push the panel away twice in one
        // cast.
        if (FindClippingPanelIndex(panel) != -1)
            return;
        mCachedClippingPanels.Add(new ClippingPanelInfo { panel = panel, panelTrans = panel.cachedTransform });
    }

    public static void RemoveClippingPanel(Lumo2UIPanel panel)
    {
        var i = FindClippingPanelIndex(panel);
        if (i != -1)
            mCachedClippingPanels.RemoveAt(i);
    }

    /// <summary>Presses the custom pointer on the object's place on the screen for that many frames.</summary>
    public static void SetCustomInput(SceneObject go, int frameCount)
    {
        ArgumentNullException.ThrowIfNull(go);
        var p = go.Transform.Position;
        SetCustomInput(LumoPosition.LumoWorldPosToGamePos(p.X, p.Y), frameCount);
    }

    /// <summary>
    /// Presses the custom pointer at a game position (pixels, origin bottom left): the press comes in
    /// the next processed frame and the release in the frameCount-th (a tap for 1 or less).
    /// </summary>
    public static void SetCustomInput(Vector2 pos, int frameCount)
    {
        mCustomInput.id = -200;
        mCustomInput.pos = pos;
        mCustomInput.delta = Vector2.Zero;
        mCustomInput.totalDelta = Vector2.Zero;
        // Trace for frameCount 3: the first processed frame counts down to 2 and presses, the
        // second counts to 1 and holds, the third reaches 0 and releases. With 1, the count
        // reaches 0 in the first frame, so press and release fall together.
        mCustomInputPressed = true;
        mCustomInputPressing = true;
        mCustomInputUsingOneFrame = false;
        mCustomInputRemainFrameCount = frameCount;
    }

    /// <summary>Forgets every pointer, the selection, the highlights and the clipping panels (a new world).</summary>
    internal static void ResetState()
    {
        showTooltips = true;
        lastTouchPosition = Vector2.Zero;
        posChanged = false;
        lastHit = default;
        current = null;
        currentCamera = null;
        currentTouchID = -1;
        currentTouch = null;
        inputHasFocus = false;
        genericEventHandler = null;
        fallThrough = null;
        mList.Clear();
        mHighlighted.Clear();
        mCachedClippingPanels.Clear();
        // Written directly and not through selectedObject, so no OnSelect or OnHover goes to
        // objects of the old world.
        mSel = null;
        mHover = null;
        for (var i = 0; i < mMouse.Length; i++)
            mMouse[i] = new MouseOrTouch();
        mController = new MouseOrTouch();
        mNextEvent = 0f;
        for (var i = 0; i < TouchSlots; i++)
            mTouches[i] = new MouseOrTouch();
        mTouchIdx = 0;
        mFirstMouse = true;
        mFirstCustomInput = true;
        mCustomInput = new MouseOrTouch();
        mCustomInputPressed = false;
        mCustomInputPressing = false;
        mCustomInputUsingOneFrame = false;
        mCustomInputRemainFrameCount = 0;
    }

    public void ShowTooltip(bool val)
    {
        // Stops the pending timer both ways: a shown tooltip is no longer due, and a hidden one
        // must not come up by itself. On hiding, the object is forgotten only after it has been
        // told.
        mTooltipTime = 0f;
        Notify(mTooltip, "OnTooltip", val);
        if (!val)
            mTooltip = null;
    }

    protected override void OnAwake()
    {
        // On phones and tablets only touch stays on, whatever the scene set. In the editor,
        // mIsEditor keeps the mouse step running for cameras that have only touch enabled.
        var platform = Application.Platform;
        if (platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            useMouse = false;
            useTouch = true;
            useKeyboard = false;
            useController = false;
        }
        else if (platform is RuntimePlatform.WindowsEditor or RuntimePlatform.MacEditor)
        {
            mIsEditor = true;
        }
        // Touch screens come with every platform here, so the slots are made wherever the first camera wakes.
        if (mTouches[0] == null)
        {
            for (var i = 0; i < TouchSlots; i++)
                mTouches[i] = new MouseOrTouch();
        }
        mMouse[0].pos = Input.MousePosition;
        lastTouchPosition = mMouse[0].pos;
        mList.Add(this);
        // Depth is read at this moment, so changing a camera's depth later does not by itself move
        // it in the list.
        mList.Sort(mCompare);
        if (eventReceiverMask == -1)
        {
            var cam = cachedCamera;
            if (cam != null)
                eventReceiverMask = cam.CullingMask;
        }
    }

    protected override void OnDestroyed() => mList.Remove(this);

    protected override void OnApplicationQuit() => mHighlighted.Clear();

    protected override void OnFixedUpdate()
    {
        if (!useMouse || !handlesEvents)
            return;
        // Refreshes the hovered object at the physics rate. ProcessMouse relies on this result in
        // frames where no button is involved and time runs at normal speed, which saves a cast per
        // rendered frame.
        var go = ObjectUnder(Input.MousePosition);
        for (var i = 0; i < mMouse.Length; i++)
            mMouse[i].current = go;
    }

    protected override void OnUpdate()
    {
        if (!handlesEvents)
            return;
        // Lets handlers ask which event camera is at work; it is cleared at the end of the update.
        current = this;
        if (useMouse || (useTouch && mIsEditor))
            ProcessMouse();
        if (useTouch)
            ProcessTouches();

        if (useMouse && mSel != null && (KeyWentDown(cancelKey0) || KeyWentDown(cancelKey1)))
            selectedObject = null;

        // A submit key's release frame counts too, or its press would never be let go; and a tilted
        // stick, which holds no key, still navigates.
        if (mSel != null && (Input.AnyKey || KeyWentUp(submitKey0) || KeyWentUp(submitKey1) || StickTilted()))
        {
            var input = Input.InputString;
            // Delete is passed on as a backspace character appended to the typed text, so an
            // OnInput handler receives both in one string.
            if (useKeyboard && Input.GetKeyDown(KeyCode.Delete))
                input += "\b";
            if (input.Length > 0)
            {
                if (!stickyTooltip && mTooltip != null)
                    ShowTooltip(false);
                Notify(mSel, "OnInput", input);
            }
            ProcessOthers();
        }
        else
        {
            inputHasFocus = false;
        }

        if (useMouse || useTouch)
            ProcessCustomInputs();

        if (useMouse && mHover != null)
        {
            var scroll = string.IsNullOrEmpty(scrollAxisName) ? 0f : Input.GetAxis(scrollAxisName);
            if (scroll != 0f)
                Notify(mHover, "OnScroll", scroll);
            // The tooltip is due when its delay has run out, or at once while a shift key is held.
            // ShowTooltip then zeroes the timer, so the message goes out once per hover.
            if (showTooltips && mTooltipTime != 0f
                && (mTooltipTime < Time.RealElapsed || Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)))
            {
                mTooltip = mHover;
                ShowTooltip(true);
            }
        }
        current = null;
    }

    protected override void OnLateUpdate()
    {
        // Each event camera runs this, not only the active one. The first to do so sets
        // mFirstCustomInput again, and the others then skip the block. The press flag lasts one
        // processed frame; the pointer itself ends when its frame count has run out.
        if (!mFirstCustomInput && mCustomInputUsingOneFrame)
        {
            if (mCustomInputPressing && mCustomInputRemainFrameCount < 1)
            {
                mCustomInputPressing = false;
                mCustomInputUsingOneFrame = false;
            }
            mCustomInputPressed = false;
        }
        mFirstCustomInput = true;
        mFirstMouse = true;
    }

    private void ProcessMouse()
    {
        // With time slowed or stopped, fixed updates come rarely or not at all, so the cast has to
        // be made here. A held or just released button also needs a fresh target, because drops
        // and clicks depend on it.
        var updateRaycast = Time.Scale < 0.9f;
        if (!updateRaycast)
        {
            for (var i = 0; i < Mouse.ButtonCount; i++)
            {
                if (Input.GetMouseButton(i) || Input.GetMouseButtonUp(i))
                {
                    updateRaycast = true;
                    break;
                }
            }
        }

        var left = mMouse[0];
        // Position and delta are taken once per frame. A second pass would measure from the
        // position just stored and get a delta of zero.
        if (mFirstMouse)
        {
            left.pos = Input.MousePosition;
            left.delta = left.pos - lastTouchPosition;
            posChanged = left.pos != lastTouchPosition;
            mFirstMouse = false;
        }
        lastTouchPosition = left.pos;

        if (updateRaycast)
            left.current = ObjectUnder(left.pos);
        for (var i = 1; i < mMouse.Length; i++)
        {
            mMouse[i].pos = left.pos;
            mMouse[i].delta = left.delta;
            mMouse[i].current = left.current;
        }

        var isPressed = false;
        for (var i = 0; i < Mouse.ButtonCount; i++)
        {
            if (Input.GetMouseButton(i))
            {
                isPressed = true;
                break;
            }
        }

        // While a button is held the hover stays with its object, and the tooltip timer is
        // stopped. The highlight moves on only in a frame with no button down.
        if (isPressed)
        {
            mTooltipTime = 0f;
        }
        else
        {
            if (posChanged && (!stickyTooltip || mHover != left.current))
            {
                // A pending tooltip starts its delay again; one already shown is hidden.
                if (mTooltipTime != 0f)
                    mTooltipTime = Time.RealElapsed + tooltipDelay;
                else if (mTooltip != null)
                    ShowTooltip(false);
            }
            if (useMouse && mHover != null && mHover != left.current)
            {
                if (mTooltip != null)
                    ShowTooltip(false);
                Highlight(mHover, false);
                mHover = null;
            }
        }

        for (var i = 0; i < Mouse.ButtonCount; i++)
        {
            var pressed = Input.GetMouseButtonDown(i);
            var unpressed = Input.GetMouseButtonUp(i);
            currentTouch = mMouse[i];
            currentTouchID = -1 - i;
            // The press stores the camera that the last cast left in currentCamera; later frames
            // put it back before handlers run.
            if (pressed)
                currentTouch.pressedCam = currentCamera;
            else if (currentTouch.pressed != null)
                currentCamera = currentTouch.pressedCam;
            ProcessTouch(pressed, unpressed);
        }
        currentTouch = null;

        // Runs after the button messages, so that a release is still handled with the old hover
        // object. Objects are compared, not positions, so an object that appears under a resting
        // mouse is highlighted too.
        if (!isPressed && useMouse && mHover != left.current)
        {
            mTooltipTime = Time.RealElapsed + tooltipDelay;
            mHover = left.current;
            Highlight(mHover, true);
        }
    }

    private void ProcessTouches()
    {
        var frame = Time.FrameCount;
        var count = Input.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            int id;
            // With multi-touch off, only finger 0 counts and it is given id 1; other fingers are
            // skipped.
            if (allowMultiTouch)
                id = touch.FingerId;
            else if (touch.FingerId == 0)
                id = 1;
            else
                continue;

            var record = GetTouch(id);
            if (record == null)
                continue;
            currentTouchID = id;
            currentTouch = record;

            var pressed = touch.Phase == TouchPhase.Began || record.touchBegan;
            var unpressed = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;

            if (record.refreshedFrame != frame)
            {
                // A reused slot still holds the position of an earlier finger, so a new press
                // starts with no movement instead of a jump.
                record.delta = pressed ? Vector2.Zero : touch.Position - record.pos;
                record.pos = touch.Position;
                record.refreshedFrame = frame;
            }

            record.current = ObjectUnder(record.pos);
            lastTouchPosition = record.pos;
            if (pressed)
                record.pressedCam = currentCamera;
            else if (record.pressed != null)
                currentCamera = record.pressedCam;

            ProcessTouch(pressed, unpressed);
            // The slot is freed only after ProcessTouch has sent the release, which needs the
            // record's pressed object.
            if (unpressed)
                RemoveTouch(id);
            currentTouch = null;
        }
    }

    private void ProcessOthers()
    {
        currentTouchID = -100;
        currentTouch = mController;
        inputHasFocus = mSel != null && mSel.GetComponent<Lumo2UIInput>() != null;

        var submitKeyDown = KeyWentDown(submitKey0) || KeyWentDown(submitKey1);
        var submitKeyUp = KeyWentUp(submitKey0) || KeyWentUp(submitKey1);
        // The submit keys act as a pointer resting on the selected object. Its delta stays zero,
        // so it never drags, and pressing it does not clear the selection because pressed and
        // selected are the same object.
        if (submitKeyDown || submitKeyUp)
        {
            mController.current = mSel;
            ProcessTouch(submitKeyDown, submitKeyUp);
        }

        var vertical = 0;
        var horizontal = 0;
        if (useKeyboard)
        {
            // While a text input is selected, W, A, S and D are characters being typed, so only
            // the arrow keys navigate.
            if (inputHasFocus)
            {
                vertical += GetDirection(KeyCode.UpArrow, KeyCode.DownArrow);
                horizontal += GetDirection(KeyCode.RightArrow, KeyCode.LeftArrow);
            }
            else
            {
                vertical += GetDirection(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow);
                horizontal += GetDirection(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow);
            }
        }
        if (useController)
        {
            if (!string.IsNullOrEmpty(verticalAxisName))
                vertical += GetDirection(verticalAxisName);
            if (!string.IsNullOrEmpty(horizontalAxisName))
                horizontal += GetDirection(horizontalAxisName);
        }

        // Keyboard and stick are added up, so opposite directions cancel out to 0 and nothing is
        // sent.
        if (vertical != 0)
            Notify(mSel, "OnKey", vertical > 0 ? KeyCode.UpArrow : KeyCode.DownArrow);
        if (horizontal != 0)
            Notify(mSel, "OnKey", horizontal > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow);
        if (useKeyboard && Input.GetKeyDown(KeyCode.Tab))
            Notify(mSel, "OnKey", KeyCode.Tab);
        if (KeyWentDown(cancelKey0))
            Notify(mSel, "OnKey", KeyCode.Escape);
        if (KeyWentDown(cancelKey1))
            Notify(mSel, "OnKey", KeyCode.Escape);

        currentTouch = null;
    }

    private void ProcessCustomInputs()
    {
        if (!mCustomInputPressing)
            return;
        currentTouchID = -200;
        currentTouch = mCustomInput;
        // Counts down once per frame; OnLateUpdate arms it again.
        if (mFirstCustomInput)
        {
            if (mCustomInputRemainFrameCount > 0)
                mCustomInputRemainFrameCount--;
            mFirstCustomInput = false;
        }
        var pressed = mCustomInputPressed;
        var unpressed = mCustomInputRemainFrameCount == 0;
        mCustomInputUsingOneFrame = true;

        mCustomInput.current = ObjectUnder(mCustomInput.pos);
        lastTouchPosition = mCustomInput.pos;
        if (pressed)
            mCustomInput.pressedCam = currentCamera;
        else if (mCustomInput.pressed != null)
            currentCamera = mCustomInput.pressedCam;
        ProcessTouch(pressed, unpressed);
        currentTouch = null;
    }

    private void ProcessTouch(bool pressed, bool unpressed)
    {
        var touch = currentTouch!;
        var isLeftMouse = touch == mMouse[0];
        var drag = isLeftMouse ? mouseDragThreshold : touchDragThreshold;
        // For pointers other than the left button the limit grows with the screen: at a height of
        // 1080 it is max(40, 108) = 108 pixels with the default setting.
        var click = isLeftMouse ? mouseClickThreshold : MathF.Max(touchClickThreshold, Lumo2Screen.RealHeight * 0.1f);

        if (pressed)
        {
            if (mTooltip != null)
                ShowTooltip(false);
            touch.pressed = touch.current;
            touch.clickNotification = ClickNotification.Always;
            touch.totalDelta = Vector2.Zero;
            touch.dragStarted = false;
            Notify(touch.pressed, "OnPress", true);
            // Pressing anything but the selected object, empty space included, drops the selection
            // at the press, not at the release.
            if (touch.pressed != mSel)
            {
                if (mTooltip != null)
                    ShowTooltip(false);
                selectedObject = null;
            }
        }
        else if (touch.pressed != null && touch.delta != Vector2.Zero)
        {
            touch.totalDelta += touch.delta;
            var moved = touch.totalDelta.Length();
            // With a mouse threshold of 4, moves of 3 and 2 pixels in one direction give 3, then
            // 5: the second starts the drag. OnDrag then receives all 5 pixels, so the dragged
            // object does not lag behind the pointer.
            if (!touch.dragStarted && moved > drag)
            {
                touch.dragStarted = true;
                touch.delta = touch.totalDelta;
            }
            if (touch.dragStarted)
            {
                if (mTooltip != null)
                    ShowTooltip(false);
                // Remembered because the OnDrag handler may write clickNotification. Once the
                // click has been ruled out, a handler cannot bring it back during the same press.
                var before = touch.clickNotification;
                Notify(touch.pressed, "OnDrag", touch.delta);
                if (before == ClickNotification.None)
                    touch.clickNotification = ClickNotification.None;
                else if (touch.clickNotification == ClickNotification.BasedOnDelta && moved > click)
                    touch.clickNotification = ClickNotification.None;
            }
        }

        // Not an else branch: a press and a release in the same frame go through both halves,
        // which is how a one-frame tap becomes a click.
        if (!unpressed)
            return;
        if (mTooltip != null)
            ShowTooltip(false);
        var go = touch.pressed;
        if (go != null)
        {
            if (!go.ActiveSelf)
            {
                // Let go of a hidden object too, so it does not stay pressed when it comes back.
                go.SetActive(true);
                Notify(go, "OnPress", false);
                go.SetActive(false);
            }
            else
            {
                Notify(go, "OnPress", false);
            }
            // The hover did not move during the press, so the object is told again that the
            // pointer is on it and can leave its pressed look.
            if (useMouse && go == mHover)
                Notify(go, "OnHover", true);

            // A handler may have destroyed it: then there is nothing left to click.
            if (go != null)
            {
                // A release over the pressed object counts however far the pointer moved. Over
                // another object it counts only if clicks are allowed and the movement stayed
                // below the drag threshold; otherwise it is a drop on what lies under the pointer.
                if (go == touch.current || (touch.clickNotification != ClickNotification.None && touch.totalDelta.Length() < drag))
                {
                    if (go != mSel)
                    {
                        // Sets the field directly, so this path sends OnSelect without adding a
                        // highlight request. An earlier selection was already dismissed at the
                        // press.
                        mSel = go;
                        Notify(go, "OnSelect", true);
                    }
                    if (touch.clickNotification != ClickNotification.None)
                    {
                        var time = Time.RealElapsed;
                        Notify(go, "OnClick");
                        // Clicks on one object at 10.00 and 10.20 seconds make a double click, as
                        // 10.20 < 10.25; at 10.30 they do not. OnClick is sent both times, before
                        // OnDoubleClick.
                        if (time < touch.clickTime + DoubleClickTime && go == touch.clickedObject)
                            Notify(go, "OnDoubleClick");
                        touch.clickTime = time;
                        touch.clickedObject = go;
                    }
                }
                else
                {
                    Notify(touch.current, "OnDrop", go);
                }
            }
        }
        touch.dragStarted = false;
        touch.pressed = null;
    }

    /// <summary>The taken slot of that pointer id, else a free slot for it, else null (all slots taken).</summary>
    private static MouseOrTouch? GetTouch(int id)
    {
        for (var i = 0; i < TouchSlots; i++)
        {
            var slot = mTouches[i];
            if (slot.use && slot.id == id)
            {
                // A slot found by its id has had its first pass, so from now on only the touch
                // phase can report a press.
                slot.touchBegan = false;
                return slot;
            }
        }
        // The search starts where the last touch was taken, so a quick second tap gets the same record back.
        for (var n = 0; n < TouchSlots; n++)
        {
            var slot = mTouches[mTouchIdx];
            // The index stays on the slot just taken and moves only past occupied ones. With slot
            // 0 in use, a second finger gets slot 1, and so does its next tap after lifting.
            if (!slot.use)
            {
                slot.id = id;
                slot.use = true;
                slot.touchBegan = true;
                return slot;
            }
            mTouchIdx = mTouchIdx + 1 < TouchSlots ? mTouchIdx + 1 : 0;
        }
        return null;
    }

    private static void RemoveTouch(int id)
    {
        for (var i = 0; i < TouchSlots; i++)
        {
            var slot = mTouches[i];
            if (slot.use && slot.id == id)
            {
                slot.use = false;
                return;
            }
        }
    }

    private bool StickTilted() => useController && (AxisPastDeadZone(verticalAxisName) || AxisPastDeadZone(horizontalAxisName));

    private static bool AxisPastDeadZone(string axis) => !string.IsNullOrEmpty(axis) && MathF.Abs(Input.GetAxis(axis)) > 0.75f;

    private static int GetDirection(KeyCode up, KeyCode down)
    {
        if (Input.GetKeyDown(up))
            return 1;
        return Input.GetKeyDown(down) ? -1 : 0;
    }

    private static int GetDirection(KeyCode up0, KeyCode up1, KeyCode down0, KeyCode down1)
    {
        if (Input.GetKeyDown(up0) || Input.GetKeyDown(up1))
            return 1;
        return Input.GetKeyDown(down0) || Input.GetKeyDown(down1) ? -1 : 0;
    }

    private static int GetDirection(string axis)
    {
        var time = Time.RealElapsed;
        // After one axis fires, neither is read for a quarter of a second. The vertical axis is
        // asked first, so a stick held diagonally sends the vertical direction.
        if (mNextEvent < time)
        {
            var val = Input.GetAxis(axis);
            if (val > 0.75f)
            {
                mNextEvent = time + AxisRepeat;
                return 1;
            }
            if (val < -0.75f)
            {
                mNextEvent = time + AxisRepeat;
                return -1;
            }
        }
        return 0;
    }

    /// <summary>
    /// KeyCode.None stands for an unassigned key and never counts as pressed.
    /// </summary>
    private static bool KeyWentDown(KeyCode key) => key != KeyCode.None && Input.GetKeyDown(key);

    private static bool KeyWentUp(KeyCode key) => key != KeyCode.None && Input.GetKeyUp(key);

    /// <summary>The hit collider's object at a screen point, else the fall-through, else the generic handler.</summary>
    private static SceneObject? ObjectUnder(Vector2 pos)
    {
        // Besides the object, the cast leaves its camera in currentCamera, which callers store as
        // the camera of a press.
        if (Raycast(new Vector3(pos, 0f), ref lastHit))
            return lastHit.Collider!.Owner;
        return fallThrough != null ? fallThrough : genericEventHandler;
    }

    /// <summary>
    /// Casts through each enabled event camera in depth order whose viewport holds the point, with the
    /// clipping panels that do not hold it pushed out of reach meanwhile; true at the first hit.
    /// </summary>
    private static bool Raycast(Vector3 inPos, ref RaycastHit hit)
    {
        // The newer toolkit's interface lies over ours: where it is under the pointer, nothing of ours is.
        var newer = WidgetEventCamera.HoveredObject;
        // A hovered object that itself carries a WidgetRoot does not block; any other one ends the
        // search, and ObjectUnder falls back to its default receivers.
        if (newer != null && newer.GetComponent<WidgetRoot>() == null)
            return false;
        for (var i = 0; i < mList.Count; i++)
        {
            var uiCam = mList[i];
            if (!uiCam.Enabled || !Lumo2Tools.GetActive(uiCam.Owner))
                continue;
            var cam = uiCam.cachedCamera;
            // Assigned before the checks, so after a miss it holds the last usable entry tried,
            // which may be null.
            currentCamera = cam;
            if (cam == null)
                continue;
            var viewport = cam.ScreenToViewportPoint(inPos);
            if (viewport.X < 0f || viewport.X > 1f || viewport.Y < 0f || viewport.Y > 1f)
                continue;

            // TransformNormal applies the camera object's rotation and scale but not its position,
            // turning pixels into world units measured from the screen corner. With an unrotated
            // scale of 2/1080, pixel (960, 540) becomes about (1.78, 1).
            var p3 = Vector3.TransformNormal(inPos, uiCam.Transform.LocalToWorld);
            CullClippedPanels(new Vector2(p3.X, p3.Y));
            var ray = cam.ScreenPointToRay(inPos);
            var dist = uiCam.rangeDistance > 0f ? uiCam.rangeDistance : cam.FarClipPlane - cam.NearClipPlane;
            var found = Physics.Raycast(ray, out var h, dist, cam.CullingMask & uiCam.eventReceiverMask);
            // Has to follow the cast on hit and miss alike, before the next camera or a message
            // handler can see the panels in their shifted places.
            RestoreCulledPanels();
            if (found)
            {
                hit = h;
                return true;
            }
        }
        return false;
    }

    private static void CullClippedPanels(Vector2 p)
    {
        // The clip centre is kept from the panel's world place in the frame of p, whose origin is the
        // screen's bottom-left corner: half the world is the aspect ratio wide and 1 high.
        var offsetX = Lumo2Screen.RealHeight != 0 ? (float)Lumo2Screen.RealWidth / Lumo2Screen.RealHeight : 0f;
        for (var i = 0; i < mCachedClippingPanels.Count; i++)
        {
            var info = mCachedClippingPanels[i];
            var panel = info.panel;
            var trans = info.panelTrans;
            if (panel == null || trans == null || panel.clipping == Lumo2UIDrawCall.Clipping.None)
                continue;
            var s = trans.LossyScale;
            var c = trans.Position;
            var range = panel.clipRange;
            // Adds the same corner offset to the panel's position: on a 1920 by 1080 screen a
            // panel at the world origin with a centred clip range gets (1.78, 1), the middle of
            // the screen.
            var centre = new Vector2(c.X + offsetX + (s.X * range.X), c.Y + 1f + (s.Y * range.Y));
            var halfW = s.X * range.Z * 0.5f;
            var halfH = s.Y * range.W * 0.5f;
            // Turns the point back around the clip centre, so a rotated panel can be tested as an
            // upright rectangle. Left and bottom edges count as inside, right and top edges as
            // outside.
            var turned = Vector3.Transform(new Vector3(p - centre, 0f), Quaternion.Inverse(trans.Rotation));
            var x = centre.X + turned.X;
            var y = centre.Y + turned.Y;
            if (x >= centre.X - halfW && x < centre.X + halfW && y >= centre.Y - halfH && y < centre.Y + halfH)
                continue;
            info.culled = true;
            var local = trans.LocalPosition;
            trans.LocalPosition = new Vector3(local.X, local.Y, local.Z + CulledOffset);
        }
    }

    private static void RestoreCulledPanels()
    {
        for (var i = 0; i < mCachedClippingPanels.Count; i++)
        {
            var info = mCachedClippingPanels[i];
            if (!info.culled)
                continue;
            info.culled = false;
            // Not null here, since culled is set only after the transform has been checked.
            var trans = info.panelTrans!;
            var local = trans.LocalPosition;
            trans.LocalPosition = new Vector3(local.X, local.Y, local.Z - CulledOffset);
        }
    }

    /// <summary>Sends the message to the object and a copy to the generic handler; none receives nothing.</summary>
    private static void Notify(SceneObject? go, string funcName, object? obj = null)
    {
        // Returning first also means that the generic handler gets no copy of messages that had no
        // target.
        if (go == null)
            return;
        go.SendMessage(funcName, obj);
        if (genericEventHandler != null && genericEventHandler != go)
            genericEventHandler.SendMessage(funcName, obj);
    }

    /// <summary>
    /// Chosen by the compiler for value arguments such as bool, float, Vector2 and KeyCode;
    /// strings, scene objects and messages without an argument take the other overload.
    /// </summary>
    private static void Notify<T>(SceneObject? go, string funcName, T obj)
        where T : struct
    {
        if (go == null)
            return;
        go.SendMessage(funcName, obj);
        if (genericEventHandler != null && genericEventHandler != go)
            genericEventHandler.SendMessage(funcName, obj);
    }

    /// <summary>Counts a highlight request for the object; "OnHover" goes out at the first and when the last is withdrawn.</summary>
    private static void Highlight(SceneObject? go, bool highlighted)
    {
        if (go == null)
            return;
        // Walks backwards so that removing a dead entry does not shift the ones still to be
        // visited.
        for (var i = mHighlighted.Count; i > 0;)
        {
            var hl = mHighlighted[--i];
            if (hl.go == null)
            {
                mHighlighted.RemoveAt(i);
                continue;
            }
            if (hl.go == go)
            {
                if (highlighted)
                {
                    hl.counter++;
                }
                else if (--hl.counter < 1)
                {
                    mHighlighted.Remove(hl);
                    Notify(go, "OnHover", false);
                }
                return;
            }
        }
        // Withdrawing a request for an object that has no entry does nothing.
        if (highlighted)
        {
            mHighlighted.Add(new Highlighted { go = go, counter = 1 });
            Notify(go, "OnHover", true);
        }
    }
}
