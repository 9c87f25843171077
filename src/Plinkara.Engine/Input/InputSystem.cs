using System.Numerics;

namespace Plinkara.Engine.Input;

/// <summary>
/// Named buttons and axes read by the game. Each frame starts by polling the backend; every
/// button and axis is then worked out once, so reads during the frame are lookups that do not
/// allocate. Virtual buttons and axes (pressed by the HUD and by scripts) combine with the
/// devices; a virtual press made during a frame shows from the start of the next one, so every
/// component sees it for one whole frame whatever order they run in.
/// Unknown names log one error each and read as released / 0.
/// </summary>
public sealed partial class InputSystem
{
    /// <summary>The back key: Escape on the desktop, Back or Start on a pad. Not "Back", which the
    /// game uses for walking backwards.</summary>
    public const string BackKeyName = "Back Key";
    /// <summary>Menu focus moves: arrow keys, the d-pad and the left stick.</summary>
    public const string NavigateUpName = "UI Up";
    public const string NavigateDownName = "UI Down";
    public const string NavigateLeftName = "UI Left";
    public const string NavigateRightName = "UI Right";
    /// <summary>Presses the focused menu control: Enter or A on a pad.</summary>
    public const string SubmitName = "UI Submit";
    /// <summary>B on a pad; menus treat it as the back key (in a mission B is crouch).</summary>
    public const string CancelName = "UI Cancel";
    /// <summary>Frames of mouse motion dropped after the cursor is captured or focus comes back,
    /// so the view does not jump.</summary>
    public const int MouseSettleFrames = 2;

    private readonly Runtime runtime;
    private readonly Dictionary<string, ButtonEntry> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisEntry> axes = new(StringComparer.Ordinal);
    private readonly List<ButtonEntry> buttonList = new();
    private readonly List<AxisEntry> axisList = new();
    private InputState current = new(), previous = new();
    private IInputBackend backend = new HeadlessInputBackend();
    private bool backendFailed, hadFocus = true, anyKeyDown;
    private int mouseSettle;
    private CursorLockMode cursorLock;
    private readonly List<Func<bool>> backKeyOverlays = new();
    private bool backTakenThisFrame;

    internal InputSystem(Runtime runtime)
    {
        this.runtime = runtime;
        DefineButton(BackKeyName, Key.Escape, GamepadButton.Back, GamepadButton.Start);
        DefineButton(NavigateUpName, Key.Up, GamepadButton.DpadUp, InputBinding.FromAxis(GamepadAxis.LeftY, -0.6f));
        DefineButton(NavigateDownName, Key.Down, GamepadButton.DpadDown, InputBinding.FromAxis(GamepadAxis.LeftY, 0.6f));
        DefineButton(NavigateLeftName, Key.Left, GamepadButton.DpadLeft, InputBinding.FromAxis(GamepadAxis.LeftX, -0.6f));
        DefineButton(NavigateRightName, Key.Right, GamepadButton.DpadRight, InputBinding.FromAxis(GamepadAxis.LeftX, 0.6f));
        DefineButton(SubmitName, Key.Enter, Key.KeypadEnter, GamepadButton.A);
        DefineButton(CancelName, GamepadButton.B);
    }

    /// <summary>Where device state comes from; a <see cref="HeadlessInputBackend"/> until the host sets its own.</summary>
    public IInputBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            backend = value;
            backendFailed = false;
        }
    }

    /// <summary>This frame's device state after focus handling (read-only use).</summary>
    public InputState State => current;

    // --- frame ------------------------------------------------------------------------------

    /// <summary>Reads the backend for this frame (before any component runs).</summary>
    internal void BeginFrame()
    {
        (previous, current) = (current, previous);
        current.Clear();
        current.PointerPosition = previous.PointerPosition;
        if (!backendFailed)
        {
            try { backend.Poll(current); }
            catch (Exception e)
            {
                backendFailed = true;
                current.Clear();
                runtime.Log.Error($"Input backend failed ({e.GetType().Name}: {e.Message}); device input is off");
            }
        }

        bool focus = runtime.Platform.HasFocus;
        if (!focus)
        {
            // Nothing stays held while another window has the keyboard: no stuck keys after alt-tab.
            current.ReleaseAll();
            for (int i = 0; i < buttonList.Count; i++) buttonList[i].VirtualHeld = false;
        }
        else if (!hadFocus) mouseSettle = MouseSettleFrames;
        hadFocus = focus;
        if (focus) ApplyDevicePresses();
        else devicePresses.Clear();

        if (mouseSettle > 0)
        {
            mouseSettle--;
            current.MouseDelta = Vector2.Zero;
        }

        anyKeyDown = current.AnyPressedSince(previous);
        var readable = ReadableState();
        for (int i = 0; i < buttonList.Count; i++) buttonList[i].Evaluate(readable);
        float dt = runtime.Clock.UnscaledDeltaTime;
        for (int i = 0; i < axisList.Count; i++) axisList[i].Evaluate(readable, dt);
        backTakenThisFrame = AnyBackKeyOverlay();
    }

    /// <summary>After the frame. Nothing to clear: one-frame presses are settled at the start of the next frame.</summary>
    internal void EndFrame() { }

    // --- definitions ------------------------------------------------------------------------

    /// <summary>Defines (or redefines) a named button; these bindings are also its defaults.</summary>
    public void DefineButton(string name, params InputBinding[] bindings)
    {
        var e = ButtonFor(name);
        e.Bindings = (InputBinding[])bindings.Clone();
        e.Defaults = (InputBinding[])bindings.Clone();
    }

    /// <summary>Defines (or redefines) a named axis; these bindings are also its defaults.</summary>
    public void DefineAxis(string name, params AxisBinding[] bindings)
    {
        var e = AxisFor(name);
        e.SetBindings(bindings);
        e.Defaults = (AxisBinding[])bindings.Clone();
    }

    /// <summary>Replaces a button's bindings (from the settings file); defines it when new.</summary>
    public void Rebind(string name, params InputBinding[] bindings)
    {
        var e = ButtonFor(name);
        e.Bindings = (InputBinding[])bindings.Clone();
        e.Defaults ??= (InputBinding[])bindings.Clone();
    }

    public void RebindAxis(string name, params AxisBinding[] bindings)
    {
        var e = AxisFor(name);
        e.SetBindings(bindings);
        e.Defaults ??= (AxisBinding[])bindings.Clone();
    }

    /// <summary>Puts back the bindings the button was defined with.</summary>
    public void ResetBindings(string name)
    {
        if (buttons.TryGetValue(name, out var b) && b.Defaults != null) b.Bindings = (InputBinding[])b.Defaults.Clone();
        if (axes.TryGetValue(name, out var a) && a.Defaults != null) a.SetBindings(a.Defaults);
    }

    public IReadOnlyList<InputBinding> Bindings(string name) =>
        buttons.TryGetValue(name, out var e) && e.Defined ? e.Bindings.ToArray() : Array.Empty<InputBinding>();

    public IReadOnlyList<InputBinding> DefaultBindings(string name) =>
        buttons.TryGetValue(name, out var e) && e.Defaults != null ? e.Defaults.ToArray() : Array.Empty<InputBinding>();

    public IReadOnlyList<AxisBinding> AxisBindings(string name) =>
        axes.TryGetValue(name, out var e) && e.Defined ? e.Bindings.ToArray() : Array.Empty<AxisBinding>();

    public IReadOnlyList<AxisBinding> DefaultAxisBindings(string name) =>
        axes.TryGetValue(name, out var e) && e.Defaults != null ? e.Defaults.ToArray() : Array.Empty<AxisBinding>();

    public bool HasButton(string name) => buttons.TryGetValue(name, out var e) && e.Defined;

    /// <summary>Whether anything in this run has read the named button or axis (held, pressed,
    /// released or its value), so a binding that nothing uses can be found.</summary>
    public bool WasRead(string name) =>
        (buttons.TryGetValue(name, out var b) && b.Read) || (axes.TryGetValue(name, out var a) && a.Read);
    public bool HasAxis(string name) => axes.TryGetValue(name, out var e) && e.Defined;

    /// <summary>Defined button names in definition order (for the settings screen).</summary>
    public IReadOnlyList<string> ButtonNames()
    {
        var names = new List<string>();
        foreach (var e in buttonList) if (e.Defined) names.Add(e.Name);
        return names;
    }

    public IReadOnlyList<string> AxisNames()
    {
        var names = new List<string>();
        foreach (var e in axisList) if (e.Defined) names.Add(e.Name);
        return names;
    }

    // --- named reads ------------------------------------------------------------------------

    public bool GetButton(string name) => ReadButton(name)?.Held ?? false;
    /// <summary>True in the frame the button went down.</summary>
    public bool GetButtonDown(string name) => ReadButton(name)?.Down ?? false;
    /// <summary>True in the frame the button came up.</summary>
    public bool GetButtonUp(string name) => ReadButton(name)?.Up ?? false;

    /// <summary>Smoothed for button pairs (they ramp up and fall back); pads and mouse as they are.</summary>
    public float GetAxis(string name) => ReadAxis(name)?.Value ?? 0f;
    /// <summary>Unsmoothed: −1, 0 or 1 for button pairs.</summary>
    public float GetAxisRaw(string name) => ReadAxis(name)?.Raw ?? 0f;

    /// <summary>The back key went down this frame and no full-screen overlay takes it (see
    /// <see cref="AddBackKeyOverlay"/>): what the game beneath should act on.</summary>
    public bool BackKeyDown => GetButtonDown(BackKeyName) && !BackKeyTaken;

    /// <summary>A full-screen overlay was up when this frame began, or is up now: the back key is
    /// its alone. An overlay that the back key closes still takes the key in that frame, so the
    /// pause or exit dialogue never opens beneath it.</summary>
    public bool BackKeyTaken => backTakenThisFrame || AnyBackKeyOverlay();

    /// <summary>Registers a test for a full-screen overlay (an ad, a prompt) that covers the game:
    /// while it answers true, <see cref="BackKeyDown"/> reads false, and the overlay reads the key
    /// itself with <see cref="GetButtonDown"/> if it has a back action of its own.</summary>
    public void AddBackKeyOverlay(Func<bool> covering)
    {
        ArgumentNullException.ThrowIfNull(covering);
        backKeyOverlays.Add(covering);
    }

    public void RemoveBackKeyOverlay(Func<bool> covering) => backKeyOverlays.Remove(covering);

    private bool AnyBackKeyOverlay()
    {
        for (int i = 0; i < backKeyOverlays.Count; i++)
            if (backKeyOverlays[i]()) return true;
        return false;
    }

    // --- virtual layer ----------------------------------------------------------------------

    /// <summary>Holds a virtual button from the next frame until <see cref="SetVirtualButtonUp"/>.
    /// A down and up before the next frame still count as one press.</summary>
    public void SetVirtualButtonDown(string name)
    {
        var e = ButtonFor(name);
        e.VirtualHeld = true;
        e.VirtualPulse = true;
    }

    public void SetVirtualButtonUp(string name)
    {
        if (buttons.TryGetValue(name, out var e)) e.VirtualHeld = false;
    }

    /// <summary>Presses a virtual button for exactly one frame: down in the next frame, up in the one after.</summary>
    public void PressVirtualButton(string name) => ButtonFor(name).VirtualPulse = true;

    /// <summary>Sets a virtual axis until changed; while it is not 0 it wins over the devices.</summary>
    public void SetVirtualAxis(string name, float value)
    {
        var e = AxisFor(name);
        e.Virtual = float.IsFinite(value) ? value : 0f;
        if (e.Virtual != 0f) { e.Raw = e.Virtual; e.Value = e.Virtual; }
    }

    public float GetVirtualAxis(string name) => axes.TryGetValue(name, out var e) ? e.Virtual : 0f;

    // --- devices ----------------------------------------------------------------------------

    public bool GetKey(Key key) => current.IsDown(key);
    public bool GetKeyDown(Key key) => current.IsDown(key) && !previous.IsDown(key);
    public bool GetKeyUp(Key key) => !current.IsDown(key) && previous.IsDown(key);
    public bool GetMouseButton(MouseButton b) => current.IsDown(b);
    public bool GetMouseButtonDown(MouseButton b) => current.IsDown(b) && !previous.IsDown(b);
    public bool GetMouseButtonUp(MouseButton b) => !current.IsDown(b) && previous.IsDown(b);
    public bool GetGamepadButton(GamepadButton b) => current.GamepadConnected && current.IsDown(b);
    public bool GetGamepadButtonDown(GamepadButton b) => GetGamepadButton(b) && !previous.IsDown(b);
    public bool GetGamepadButtonUp(GamepadButton b) => !current.IsDown(b) && previous.IsDown(b);
    public float GetGamepadAxis(GamepadAxis axis) => current.GamepadConnected ? current.GetAxis(axis) : 0f;
    public bool GamepadConnected => current.GamepadConnected;

    /// <summary>Pointer position in window pixels from the top-left.</summary>
    public Vector2 MousePosition => current.PointerPosition;
    /// <summary>Pixels moved this frame, screen axes (Y down).</summary>
    public Vector2 MouseDelta => current.MouseDelta;
    public float MouseWheel => current.MouseWheel;

    /// <summary>Any key, mouse button or pad button held.</summary>
    public bool AnyKey => current.AnyButtonDown;
    /// <summary>Any key, mouse button or pad button went down this frame.</summary>
    public bool AnyKeyDown => anyKeyDown;

    // --- cursor -----------------------------------------------------------------------------

    /// <summary>What the host does with the pointer. Capturing it drops the next mouse motion, so the view does not jump.</summary>
    public CursorLockMode CursorLock
    {
        get => cursorLock;
        set
        {
            if (cursorLock == value) return;
            cursorLock = value;
            if (value == CursorLockMode.Locked) mouseSettle = MouseSettleFrames;
        }
    }

    public bool CursorVisible { get; set; } = true;

    // --- entries ----------------------------------------------------------------------------

    private ButtonEntry? ReadButton(string name)
    {
        if (buttons.TryGetValue(name, out var e))
        {
            e.Read = true;
            return e.Defined ? e : null;
        }
        runtime.Log.Error($"Input button '{name}' is not defined");
        var unknown = new ButtonEntry(name) { Read = true };
        buttons.Add(name, unknown);
        buttonList.Add(unknown);
        return null;
    }

    private AxisEntry? ReadAxis(string name)
    {
        if (axes.TryGetValue(name, out var e))
        {
            e.Read = true;
            return e.Defined ? e : null;
        }
        runtime.Log.Error($"Input axis '{name}' is not defined");
        var unknown = new AxisEntry(name) { Read = true };
        axes.Add(name, unknown);
        axisList.Add(unknown);
        return null;
    }

    private ButtonEntry ButtonFor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!buttons.TryGetValue(name, out var e))
        {
            e = new ButtonEntry(name);
            buttons.Add(name, e);
            buttonList.Add(e);
        }
        e.Defined = true;
        return e;
    }

    private AxisEntry AxisFor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!axes.TryGetValue(name, out var e))
        {
            e = new AxisEntry(name);
            axes.Add(name, e);
            axisList.Add(e);
        }
        e.Defined = true;
        return e;
    }

    private sealed class ButtonEntry(string name)
    {
        public readonly string Name = name;
        /// <summary>False for a name that was read before anyone defined it (kept so it logs once).</summary>
        public bool Defined;
        public bool Read;
        public InputBinding[] Bindings = [];
        public InputBinding[]? Defaults;
        public bool VirtualHeld, VirtualPulse;
        public bool Held, Down, Up;

        public void Evaluate(InputState s)
        {
            bool held = VirtualHeld || VirtualPulse;
            VirtualPulse = false;
            var b = Bindings;
            for (int i = 0; !held && i < b.Length; i++) held = b[i].IsHeld(s);
            Down = held && !Held;
            Up = !held && Held;
            Held = held;
        }
    }

    private sealed class AxisEntry(string name)
    {
        public readonly string Name = name;
        public bool Defined;
        public bool Read;
        public AxisBinding[] Bindings = [];
        public AxisBinding[]? Defaults;
        /// <summary>Smoothed value per button-pair binding.</summary>
        private float[] smooth = [];
        public float Virtual, Raw, Value;

        public void SetBindings(AxisBinding[] bindings)
        {
            Bindings = (AxisBinding[])bindings.Clone();
            smooth = new float[bindings.Length];
        }

        public void Evaluate(InputState s, float dt)
        {
            float raw = 0f, value = 0f;
            var b = Bindings;
            for (int i = 0; i < b.Length; i++)
            {
                float r = b[i].Raw(s);
                float v = r;
                if (b[i].Source == AxisSource.Buttons) v = smooth[i] = Smooth(smooth[i], r, b[i], dt);
                if (MathF.Abs(r) > MathF.Abs(raw)) raw = r;
                if (MathF.Abs(v) > MathF.Abs(value)) value = v;
            }
            if (Virtual != 0f) raw = value = Virtual;
            Raw = raw;
            Value = value;
        }

        private static float Smooth(float current, float target, in AxisBinding b, float dt)
        {
            if (target != 0f)
            {
                if (b.Snap && current * target < 0f) current = 0f;
                return MoveTowards(current, target, b.Sensitivity, dt);
            }
            return MoveTowards(current, 0f, b.Gravity, dt);
        }

        private static float MoveTowards(float from, float to, float rate, float dt)
        {
            if (!(rate > 0f) || float.IsPositiveInfinity(rate)) return to;
            float step = rate * dt;
            float d = to - from;
            return MathF.Abs(d) <= step ? to : from + MathF.Sign(d) * step;
        }
    }
}
