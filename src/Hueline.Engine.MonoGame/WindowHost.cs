using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hueline.Engine.MonoGame;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many frames (with a screenshot of the last one when asked).</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public InputScript? Script { get; init; }
    /// <summary>A substituted profile keeps its own screen size and density instead of the window's.</summary>
    public DeviceProfile? Device { get; init; }
    public bool Mute { get; init; }
    /// <summary>Keep per-frame figures (<see cref="Runtime.Stats"/>) for a report at exit.</summary>
    public bool Stats { get; init; }
    /// <summary>Checked after every frame; true quits (with a screenshot of that frame when asked).</summary>
    public Func<Runtime, bool>? QuitWhen { get; init; }
    /// <summary>
    /// Quit once this file exists (with a screenshot when asked): another program ends the run when
    /// it is done with the window, instead of guessing a frame count.
    /// </summary>
    public string? QuitFile { get; init; }
    /// <summary>Quit after this many frames at the quiet rate (<see cref="WindowHost.QuietFrameRate"/>).</summary>
    public int? QuitAfterQuiet { get; init; }
    /// <summary>Multisampled drawing (smooth edges); off draws straight to the back buffer.</summary>
    public bool Antialias { get; init; } = true;
    /// <summary>
    /// Draws every frame that was drawn only where it changed (quiet or active) a second time whole, and counts
    /// the frames whose pixels differ (a check of the change tracking, reported at exit).
    /// </summary>
    public bool VerifyQuiet { get; init; }
    public string Title { get; init; } = "Hueline";
    /// <summary>A PNG for the window's icon; none keeps the system's default.</summary>
    public string? IconPath { get; init; }
    /// <summary>The window class and app id the desktop matches to the menu entry.</summary>
    public string AppClass { get; init; } = "Hueline";
}

/// <summary>
/// Runs a runtime in a resizable portrait window. The game view keeps a phone-like aspect
/// (between 9:20 and 3:4) and is letterboxed inside the window; the mouse is finger 0.
/// </summary>
public sealed class WindowHost : Game
{
    private const float MinAspect = 0.45f, MaxAspect = 0.75f;
    private static readonly XColor Letterbox = new(0x1d, 0x1f, 0x2b);
    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowOptions _options;
    private readonly Action<Runtime> _install;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly bool _deviceSubstituted;
    private Runtime _runtime = null!;
    private SceneDrawer? _drawer;
    private SmoothTarget? _smooth;
    private bool _quiet;
    private readonly List<Microsoft.Xna.Framework.Rectangle> _regions = new();
    private AudioOutput? _audio;
    private double _lastTick;
    private double _scriptTime;
    private bool _mouseDown;
    private bool _watching;
    private readonly List<NativeEvent> _events = new();
    private readonly Dictionary<long, int> _fingers = new();
    private NVector2 _lastMouse;
    private int _lastWheel;
    private readonly HashSet<int> _touchIds = new();
    private Viewport _view;
    private readonly Queue<(Keys Key, bool Down)> _keyEvents = new();
    private readonly HashSet<Keys> _heldKeys = new();
    private int _framesDone;
    private int _quietFramesDone;
    private double _quitFileCheckedAt = double.NegativeInfinity;
    private bool _quitNext;
    private bool _fullScreen, _ownFullScreen;
    private (Point Position, Point Size)? _windowed;

    public WindowHost(WindowOptions options, Action<Runtime> install) : this(Named(options), install, 0) { }

    private static WindowOptions Named(WindowOptions options)
    {
        // Runs before the framework's constructor makes any window.
        WindowIcon.NameApplication(options.AppClass);
        return options;
    }

    private WindowHost(WindowOptions options, Action<Runtime> install, int _)
    {
        _options = options;
        _install = install;
        Antialiasing = options.Antialias;
        _deviceSubstituted = options.Device != null;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            HardwareModeSwitch = false,
            // Where the driver offers it; FramePacing finds out whether it holds.
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.ClientSizeChanged += (_, _) => OnResize();
        Window.KeyDown += (_, e) => _keyEvents.Enqueue((e.Key, true));
        Window.KeyUp += (_, e) => _keyEvents.Enqueue((e.Key, false));
    }

    public Runtime Runtime => _runtime;

    /// <summary>
    /// Smooth edges through a multisampled view target. Can be switched at any time (a quality setting):
    /// the next frame draws the new way.
    /// </summary>
    public bool Antialiasing { get; set; }

    protected override void Initialize()
    {
        // Only now is the window the one that stays: the framework makes its real window with the device.
        if (_options.IconPath != null) WindowIcon.Set(Window.Handle, _options.IconPath);
        var size = new NVector2(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        var profile = _options.Device ?? DeviceProfile.ReadFromSystem((int)size.X, (int)size.Y, 96);
        if (profile.RefreshRate == 0) profile = profile with { RefreshRate = DesktopDisplay.RefreshRate(Window.Handle) };
        _runtime = new Runtime(profile);
        if (_options.Stats) _runtime.Stats = new FrameStats { Extra = PartsReport };
        _runtime.Stats?.NoteStartup(profile.RefreshRate > 0 ? $"display at {profile.RefreshRate} Hz" : "display rate unknown");
        // The game's quality level decides the smoothing, within what the command line allows.
        QualitySettings.Of(_runtime).Changed += level => Antialiasing = _options.Antialias && level.MultisampleCount > 0;
        UpdateView();
        if (_options.Mute) _runtime.Audio.MasterVolume = 0;
        Activated += (_, _) => _runtime.SetPaused(false);
        Deactivated += (_, _) =>
        {
            Log.Debug("window lost focus: every finger released, game paused");
            _runtime.Input.ReleaseAll();
            _heldKeys.Clear();
            _fingers.Clear();
            _touchIds.Clear();
            _mouseDown = false;
            _runtime.SetPaused(true);
        };
        _runtime.Rumble = new GamePadRumble();
        _watching = NativeMouse.WatchButtons();
        _pacing.Start();
        var stats = _runtime.Stats;
        stats?.NoteStartup($"window and device at {FrameStats.SinceProcessStart:0} ms");
        base.Initialize(); // loads content: the font and the audio output
        stats?.NoteStartup($"font and audio at {FrameStats.SinceProcessStart:0} ms");
        if (_options.Fullscreen) SetFullScreen(true);
        _install(_runtime);
        stats?.NoteStartup($"game installed at {FrameStats.SinceProcessStart:0} ms");
        _lastTick = _clock.Elapsed.TotalSeconds;
    }

    protected override void LoadContent()
    {
        _drawer = new SceneDrawer(GraphicsDevice, FontLocator.LoadCjkFace());
        _smooth = new SmoothTarget(GraphicsDevice);
        _audio = new AudioOutput(_runtime.Audio);
    }

    private void OnResize()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth == b.Width && _graphics.PreferredBackBufferHeight == b.Height) return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
    }

    /// <summary>
    /// Borderless desktop full screen: the window covers the display at the display's own size, without
    /// a mode change. Leaving it puts the window back where it was, at the size it had.
    /// </summary>
    public void SetFullScreen(bool on)
    {
        if (on == _fullScreen) return;
        if (on)
        {
            _windowed = (Window.Position, Window.ClientBounds.Size);
            var display = DesktopDisplay.Bounds(Window.Handle);
            _graphics.PreferredBackBufferWidth = display.Width;
            _graphics.PreferredBackBufferHeight = display.Height;
            _ownFullScreen = !DesktopDisplay.HasWindowManager();
            if (_ownFullScreen)
            {
                // Nobody would act on a full-screen request: cover the display with a borderless window.
                Window.IsBorderless = true;
                _graphics.ApplyChanges();
                Window.Position = display.Location;
            }
            else
            {
                _graphics.IsFullScreen = true;
                _graphics.ApplyChanges();
            }
            Log.Write($"full screen {display.Width}x{display.Height}{(_ownFullScreen ? " (no window manager: a borderless window)" : "")}");
        }
        else
        {
            var (pos, size) = FitOnDisplay(_windowed ?? (Window.Position, new Point(_options.Width, _options.Height)));
            _graphics.IsFullScreen = false;
            Window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = size.X;
            _graphics.PreferredBackBufferHeight = size.Y;
            _graphics.ApplyChanges();
            Window.Position = pos;
            Log.Write($"windowed {size.X}x{size.Y} at {pos.X},{pos.Y}");
        }
        _fullScreen = on;
    }

    public bool IsFullScreen => _fullScreen;

    /// <summary>A window bigger than the display (a large --size) shrinks to fit it, aspect kept, and stays on it.</summary>
    private (Point Position, Point Size) FitOnDisplay((Point Position, Point Size) window)
    {
        var d = DesktopDisplay.Bounds(Window.Handle);
        var (pos, size) = window;
        var k = Math.Min(1f, Math.Min(d.Width / (float)size.X, d.Height / (float)size.Y));
        size = new Point(Math.Max(100, (int)(size.X * k)), Math.Max(100, (int)(size.Y * k)));
        pos = new Point(Math.Clamp(pos.X, d.X, Math.Max(d.X, d.Right - size.X)), Math.Clamp(pos.Y, d.Y, Math.Max(d.Y, d.Bottom - size.Y)));
        return (pos, size);
    }

    /// <summary>Fits the game view into the back buffer, letterboxing outside the allowed aspect range.</summary>
    private void UpdateView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var aspect = (float)w / Math.Max(1, h);
        if (_deviceSubstituted) aspect = Math.Clamp(_options.Device!.ScreenWidth / (float)_options.Device.ScreenHeight, MinAspect, MaxAspect);
        var target = Math.Clamp(aspect, MinAspect, MaxAspect);
        int vw = w, vh = h;
        if ((float)w / h > target) vw = (int)MathF.Round(h * target);
        else vh = (int)MathF.Round(w / target);
        _view = new Viewport((w - vw) / 2, (h - vh) / 2, Math.Max(1, vw), Math.Max(1, vh));
        if (_runtime.Screen.Width != _view.Width || _runtime.Screen.Height != _view.Height)
        {
            if (_deviceSubstituted)
            {
                // Layout follows the view; the device's own readings (classification) stay as substituted.
                _runtime.SetScreenOnly(_view.Width, _view.Height, _runtime.Device.Dpi);
            }
            else
            {
                _runtime.SetScreen(_view.Width, _view.Height, 96);
            }
        }
    }

    protected override void Update(GameTime gameTime)
    {
        // Everything of a frame happens in Draw so that draw is step 8 of the runtime's frame.
        base.Update(gameTime);
    }

    private void PollInput()
    {
        var input = _runtime.Input;
        // Caught events are taken even when they are not used, so none is left to land later.
        _events.Clear();
        if (_watching) NativeMouse.Take(_events);
        var anyTouch = _watching ? TakeFingers() : PollTouches();
        if (_options.Script != null || anyTouch || _touchIds.Count > 0) return;

        int x, y;
        bool left;
        if (NativeMouse.Available) (x, y, left) = NativeMouse.Read();
        else
        {
            var ms = Mouse.GetState();
            (x, y, left) = (ms.X, ms.Y, ms.LeftButton == ButtonState.Pressed);
        }
        // Presses, releases and wheel turns since the last frame, in order: a click shorter than a
        // frame (at the quiet screen's 10 frames a second, most clicks) reaches the game as a down and
        // an up, and each turn of the wheel where the pointer was when it turned.
        foreach (var ev in _events)
        {
            var at = ToView(new NVector2(ev.X, ev.Y));
            switch (ev.Kind)
            {
                case NativeEventKind.Press when !_mouseDown && IsActive:
                    input.QueuePointer(new PointerEvent(PointerEventKind.Down, 0, at));
                    (_mouseDown, _lastMouse) = (true, at);
                    break;
                case NativeEventKind.Release when _mouseDown:
                    if (at != _lastMouse) input.QueuePointer(new PointerEvent(PointerEventKind.Move, 0, at));
                    input.QueuePointer(new PointerEvent(PointerEventKind.Up, 0, at));
                    (_mouseDown, _lastMouse) = (false, at);
                    break;
                case NativeEventKind.Wheel when IsActive:
                    input.QueueWheel(ev.Notches, at);
                    Log.Debug($"wheel {ev.Notches:+0.##;-0.##} at {at.X:0},{at.Y:0} in frame {_runtime.Time.FrameCount}");
                    break;
            }
        }
        var pos = ToView(new NVector2(x, y));
        if (!_watching)
        {
            // Without the event watch the wheel is only known through the framework's state (120 units a notch).
            var wheel = Mouse.GetState().ScrollWheelValue;
            if (wheel != _lastWheel && IsActive) input.QueueWheel((wheel - _lastWheel) / 120f, pos);
            _lastWheel = wheel;
        }
        if (left && !_mouseDown)
        {
            if (!IsActive) return;
            input.QueuePointer(new PointerEvent(PointerEventKind.Down, 0, pos));
        }
        else if (left && pos != _lastMouse) input.QueuePointer(new PointerEvent(PointerEventKind.Move, 0, pos));
        else if (!left && _mouseDown) input.QueuePointer(new PointerEvent(PointerEventKind.Up, 0, pos));
        _mouseDown = left;
        _lastMouse = pos;
    }

    /// <summary>
    /// Fingers from the caught events, in order, as fingers 1–9 (the mouse is 0); true while any is down,
    /// when the mouse events SDL makes up from them are ignored.
    /// </summary>
    private bool TakeFingers()
    {
        var any = false;
        foreach (var ev in _events)
        {
            if (ev.Kind is not (NativeEventKind.FingerDown or NativeEventKind.FingerMove or NativeEventKind.FingerUp)) continue;
            any = true;
            var p = ToView(new NVector2(ev.X * _graphics.PreferredBackBufferWidth, ev.Y * _graphics.PreferredBackBufferHeight));
            var input = _runtime.Input;
            if (ev.Kind == NativeEventKind.FingerDown)
            {
                if (!IsActive || _fingers.ContainsKey(ev.Finger)) continue;
                var id = 1;
                while (_touchIds.Contains(id) && id < 9) id++;
                if (!_touchIds.Add(id)) continue; // a tenth finger has no number
                _fingers[ev.Finger] = id;
                input.QueuePointer(new PointerEvent(PointerEventKind.Down, id, p));
            }
            else if (_fingers.TryGetValue(ev.Finger, out var id))
            {
                if (ev.Kind == NativeEventKind.FingerMove)
                {
                    input.QueuePointer(new PointerEvent(PointerEventKind.Move, id, p));
                    continue;
                }
                _fingers.Remove(ev.Finger);
                _touchIds.Remove(id);
                input.QueuePointer(new PointerEvent(PointerEventKind.Up, id, p));
            }
        }
        return any || _fingers.Count > 0;
    }

    /// <summary>Touches read once a frame from the framework, where SDL offers no event watch.</summary>
    private bool PollTouches()
    {
        if (!TouchPanel.GetCapabilities().IsConnected) return false;
        var input = _runtime.Input;
        var anyTouch = false;
        foreach (var t in TouchPanel.GetState())
        {
            anyTouch = true;
            var id = 1 + (Math.Abs(t.Id) % 9);
            var p = ToView(new NVector2(t.Position.X, t.Position.Y));
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                    if (_touchIds.Add(id)) input.QueuePointer(new PointerEvent(PointerEventKind.Down, id, p));
                    break;
                case TouchLocationState.Moved:
                    input.QueuePointer(new PointerEvent(PointerEventKind.Move, id, p));
                    break;
                case TouchLocationState.Released:
                case TouchLocationState.Invalid:
                    if (_touchIds.Remove(id)) input.QueuePointer(new PointerEvent(PointerEventKind.Up, id, p));
                    break;
            }
        }
        return anyTouch;
    }

    private NVector2 ToView(NVector2 window) => new(window.X - _view.X, window.Y - _view.Y);

    private static readonly (Keys X, Key E)[] KeyMap =
    {
        (Keys.Escape, Key.Escape), (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Back, Key.Backspace),
        (Keys.Z, Key.Z), (Keys.R, Key.R), (Keys.M, Key.M), (Keys.S, Key.S), (Keys.G, Key.G), (Keys.F11, Key.F11),
        (Keys.F12, Key.F12), (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.PageUp, Key.PageUp), (Keys.PageDown, Key.PageDown), (Keys.Home, Key.Home), (Keys.End, Key.End),
        (Keys.LeftControl, Key.Control), (Keys.RightControl, Key.Control),
        (Keys.Tab, Key.Tab), (Keys.LeftShift, Key.Shift), (Keys.RightShift, Key.Shift), (Keys.W, Key.W),
        (Keys.A, Key.A), (Keys.D, Key.D), (Keys.D1, Key.D1), (Keys.D2, Key.D2), (Keys.D3, Key.D3),
        (Keys.NumPad1, Key.D1), (Keys.NumPad2, Key.D2), (Keys.NumPad3, Key.D3),
    };

    private static readonly (Buttons X, PadButton E)[] PadMap =
    {
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.Start, PadButton.Start), (Buttons.Back, PadButton.Back), (Buttons.DPadUp, PadButton.DPadUp),
        (Buttons.DPadDown, PadButton.DPadDown), (Buttons.DPadLeft, PadButton.DPadLeft), (Buttons.DPadRight, PadButton.DPadRight),
    };

    private GamePadState _lastPad;

    /// <summary>
    /// The first gamepad, read once a frame: its buttons become presses and releases like keys, the left
    /// stick a position (the framework's dead zone applied). A pad that is unplugged lets go of everything.
    /// </summary>
    private void PollPad()
    {
        GamePadState pad;
        try { pad = IsActive ? GamePad.GetState(PlayerIndex.One) : default; }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException) { pad = default; }
        var input = _runtime.Input;
        foreach (var (x, e) in PadMap)
        {
            var now = pad.IsButtonDown(x);
            if (now != _lastPad.IsButtonDown(x)) input.QueuePadButton(e, now);
        }
        var stick = pad.ThumbSticks.Left;
        if (stick != _lastPad.ThumbSticks.Left) input.SetPadStick(new NVector2(stick.X, stick.Y));
        _lastPad = pad;
    }

    private void PollKeys()
    {
        // Keys come from the window's events rather than a polled state: a tap shorter than a frame
        // (common while a full-screen change or a slow frame is under way) would otherwise be lost.
        while (_keyEvents.TryDequeue(out var ev))
        {
            if (ev.Down ? !_heldKeys.Add(ev.Key) : !_heldKeys.Remove(ev.Key)) continue; // auto-repeat, or an orphan release
            // Full screen is the window's own business, so the host answers F11 itself.
            if (ev.Key == Keys.F11 && ev.Down) SetFullScreen(!_fullScreen);
            foreach (var (x, e) in KeyMap)
                if (x == ev.Key) _runtime.Input.QueueKey(e, ev.Down);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        WaitForFrameSlot();
        var stats = _runtime.Stats;
        stats?.BeginFrame();
        stats?.Begin(FramePhase.Update);
        var now = _clock.Elapsed.TotalSeconds;
        var dt = (float)Math.Min(now - _lastTick, 0.25);
        _lastTick = now;
        UpdateView();
        PollKeys();
        PollPad();
        PollInput();
        _scriptTime += dt;
        _options.Script?.Feed(_runtime, _scriptTime);
        _audio?.Pump();
        (_runtime.Rumble as GamePadRumble)?.Tick();

        var full = GraphicsDevice.Viewport;
        _runtime.Frame(dt, _drawStep ??= DrawStep);
        GraphicsDevice.Viewport = full;
        base.Draw(gameTime);
    }

    private Action? _drawStep;

    /// <summary>Step 8 of the runtime's frame (kept in one delegate so the frame allocates nothing).</summary>
    private void DrawStep()
    {
        var stats = _runtime.Stats;
        // Every changed texture goes up before the frame's first draw call.
        _drawer?.Prepare(_runtime);
        stats?.Begin(FramePhase.Draw);
        // The first frame goes straight to the back buffer: setting up multisampling and its first
        // resolve would hold the window's first picture back by tens of milliseconds.
        var smooth = Antialiasing && _framesDone > 0;
        if (!smooth)
        {
            _smooth?.Release();
            _samples.Release();
        }
        var framebuffer = smooth ? _samples.Framebuffer(GraphicsDevice.PresentationParameters) : 0;
        // The framework frees the GL objects of textures the collector took only when a frame is presented:
        // frames shown in place never are, so one is drawn whole and swapped every so often.
        var presentDue = _clock.Elapsed.TotalSeconds - _presentedAt > PresentEvery;
        if ((_quiet || ActiveInParts) && !presentDue && _drawer != null && CanShowInPlace() && (!smooth || framebuffer != 0)) DrawInParts(framebuffer);
        else
        {
            _drawer?.ForgetKept();
            _kept = false;
            if (framebuffer != 0 || !smooth || _smooth == null) DrawWhole(framebuffer);
            else
            {
                // Without a framebuffer of our own: the framework's multisampled target and a blit.
                ClearWindow();
                if (_smooth.Begin(_view, Letterbox))
                {
                    GraphicsDevice.Viewport = new Viewport(0, 0, _view.Width, _view.Height);
                    _drawer?.Draw(_runtime);
                    _smooth.End(_view);
                }
                else _drawer?.Draw(_runtime);
            }
        }
        stats?.Begin(FramePhase.Update);
        _framesDone++;
        if (_quiet) _quietFramesDone++;
        if (_quitNext || (_options.Frames is { } n && _framesDone >= n) || _options.QuitWhen?.Invoke(_runtime) == true
            || _options.QuitAfterQuiet is { } q && _quietFramesDone >= q)
        {
            if (_options.ScreenshotPath != null)
            {
                // A frame drawn in part trusts the back buffer to have kept the rest; the picture that
                // is written should not.
                if (_shownInPlace) DrawWhole(_keptFramebuffer);
                SaveScreenshot(_options.ScreenshotPath);
            }
            Exit();
        }
        else if (QuitFileAppeared())
        {
            // One more frame: whatever the window was told before the file appeared (a new size, say)
            // has then reached the game, and the screenshot shows it.
            _quitNext = true;
        }
    }

    private bool QuitFileAppeared()
    {
        if (_options.QuitFile == null) return false;
        // A tenth of a second is soon enough for whoever is waiting, and spares the busy frames a look at the disk.
        var now = _clock.Elapsed.TotalSeconds;
        if (now - _quitFileCheckedAt < 0.1) return false;
        _quitFileCheckedAt = now;
        return File.Exists(_options.QuitFile);
    }

    private void ClearWindow()
    {
        var pp = GraphicsDevice.PresentationParameters;
        GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        GraphicsDevice.Clear(Letterbox);
        GraphicsDevice.Viewport = _view;
    }

    /// <summary>The whole frame into the back buffer, or into the multisampled framebuffer and resolved into it.</summary>
    private void DrawWhole(int framebuffer)
    {
        if (framebuffer != 0) NativeGl.BindFramebuffer(framebuffer);
        ClearWindow();
        _drawer?.Draw(_runtime);
        if (framebuffer == 0) return;
        var pp = GraphicsDevice.PresentationParameters;
        NativeGl.ResolveToWindow(framebuffer, 0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void EndDraw()
    {
        var stats = _runtime.Stats;
        stats?.Begin(FramePhase.Present);
        // A quiet frame showed its changed rectangles itself; swapping would lose the kept back buffer.
        _lastSwapped = !_shownInPlace;
        if (!_shownInPlace)
        {
            base.EndDraw();
            _presentedAt = _clock.Elapsed.TotalSeconds;
            _swaps++;
            if (!_quiet) _pacing.Swapped(_framesDone, _clock.Elapsed.TotalSeconds, 1.0 / Math.Max(1, _runtime.Time.TargetFrameRate));
            // After a swap the back buffer's pixels are the driver's business: nothing is kept.
            _kept = false;
        }
        _shownInPlace = false;
        stats?.EndFrame();
    }

    // ---- quiet frames -------------------------------------------------------------------------------

    private readonly SampleBuffer _samples = new();
    // The back buffer (and the multisampled framebuffer) hold the last frame: it was quiet, not swapped.
    private bool _kept, _shownInPlace;
    private int _keptFramebuffer;
    private Point _keptSize;
    private readonly PartCounts _quietCounts = new(), _activeCounts = new();
    private readonly FramePacing _pacing = new();
    /// <summary>Seconds between presented frames at the most, while frames are shown in place.</summary>
    private const double PresentEvery = 2;
    private double _presentedAt;
    private bool _lastSwapped;

    private sealed class PartCounts
    {
        public int Whole, Part, Same, Differing;
        public double Share;

        public string Report(string what, bool verified) => string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0} frames: {1} drawn whole, {2} in part ({3:0.0} % of the view on average), {4} unchanged{5}",
            what, Whole, Part, Part > 0 ? 100 * Share / Part : 0, Same, verified ? $"; checked against whole drawings: {Differing} differ" : "");
    }

    /// <summary>
    /// Active frames (colouring, tracing) are drawn in part as quiet ones are, where the driver can show
    /// rectangles in place; HUELINE_ACTIVE_IN_PARTS=0 draws and swaps them whole, as before.
    /// </summary>
    public static bool ActiveInParts { get; set; } = Environment.GetEnvironmentVariable("HUELINE_ACTIVE_IN_PARTS") != "0";

    /// <summary>
    /// A frame drawn in part is not swapped in: the back buffer keeps the last frame, only the regions
    /// that changed since are drawn again (into the multisampled framebuffer when smoothing, then
    /// resolved for those rectangles only), and only those rectangles are copied into the window. The
    /// changes are tracked on every such frame, quiet or not; a change over most of the view draws it whole.
    /// </summary>
    private void DrawInParts(int framebuffer)
    {
        var drawer = _drawer!;
        var pp = GraphicsDevice.PresentationParameters;
        var size = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
        // Called every such frame: this frame's marks become the kept ones.
        var partial = drawer.Changes(_runtime, _view.Width, _view.Height, _regions) && _kept && _keptFramebuffer == framebuffer && _keptSize == size;
        var stats = _runtime.Stats;
        var counts = _quiet ? _quietCounts : _activeCounts;
        if (!partial)
        {
            DrawWhole(framebuffer);
            stats?.Begin(FramePhase.Present);
            FrontCopy.Show(0, 0, size.X, size.Y);
            stats?.Begin(FramePhase.Draw);
            counts.Whole++;
        }
        else
        {
            // Resolved (smoothed) in runs: a region near one drawn since the last resolve waits for it.
            var unresolved = 0;
            for (var i = 0; i < _regions.Count; i++)
            {
                if (framebuffer != 0)
                {
                    for (var k = unresolved; k < i; k++)
                        if (SceneDrawer.Near(_regions[k], _regions[i]))
                        {
                            Resolve(framebuffer, unresolved, i, size);
                            unresolved = i;
                            break;
                        }
                    NativeGl.BindFramebuffer(framebuffer);
                }
                GraphicsDevice.Viewport = _view;
                drawer.DrawRegion(_runtime, _regions[i]);
            }
            if (framebuffer != 0) Resolve(framebuffer, unresolved, _regions.Count, size);
            // View pixels (y down) to window pixels (y up), for the copy.
            for (var i = 0; i < _regions.Count; i++) _regions[i] = ToWindow(_regions[i], size);
            drawer.EndRegions();
            stats?.Begin(FramePhase.Present);
            foreach (var r in _regions) FrontCopy.Show(r.X, r.Y, r.Width, r.Height);
            stats?.Begin(FramePhase.Draw);
            foreach (var r in _regions) counts.Share += (double)r.Width * r.Height / ((double)_view.Width * _view.Height);
            if (_regions.Count == 0) counts.Same++;
            else counts.Part++;
            if (_options.VerifyQuiet && Verify(framebuffer)) counts.Differing++;
        }
        (_kept, _keptFramebuffer, _keptSize, _shownInPlace) = (true, framebuffer, size, true);
    }

    private Microsoft.Xna.Framework.Rectangle ToWindow(Microsoft.Xna.Framework.Rectangle r, Point size) =>
        r with { X = _view.X + r.X, Y = size.Y - (_view.Y + r.Y + r.Height) };

    /// <summary>Resolves regions [from, to) into the window; the window's framebuffer is bound after (screenshots and the copy read it).</summary>
    private void Resolve(int framebuffer, int from, int to, Point size)
    {
        for (var i = from; i < to; i++)
        {
            var r = ToWindow(_regions[i], size);
            NativeGl.ResolveToWindow(framebuffer, r.X, r.Y, r.Width, r.Height);
        }
        NativeGl.BindFramebuffer(0);
    }

    /// <summary>
    /// Copying rectangles into the window needs the window to be the back buffer's size (the X server
    /// refuses a rectangle outside the window, and ends the program for it): not so while a resize is
    /// under way.
    /// </summary>
    private bool CanShowInPlace()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var client = Window.ClientBounds;
        var size = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
        if (size != _swappedSize) (_swappedSize, _swaps) = (size, 0);
        // The driver sets up its copy of the back buffer at a swap: one must have happened at this size.
        return _swaps >= 2 && client.Width == size.X && client.Height == size.Y && FrontCopy.Ready(Window.Handle, size.X, size.Y);
    }

    private Point _swappedSize;
    private int _swaps;

    /// <summary>Draws the same frame again whole; true (and a log line) when any pixel differs from the one drawn in parts.</summary>
    private bool Verify(int framebuffer)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var inParts = new XColor[pp.BackBufferWidth * pp.BackBufferHeight];
        var whole = new XColor[inParts.Length];
        GraphicsDevice.GetBackBufferData(inParts);
        DrawWhole(framebuffer);
        GraphicsDevice.GetBackBufferData(whole);
        var (differing, w, most) = (0, pp.BackBufferWidth, 0);
        var (x0, y0, x1, y1) = (int.MaxValue, int.MaxValue, -1, -1);
        for (var i = 0; i < inParts.Length; i++)
        {
            if (inParts[i] == whole[i]) continue;
            differing++;
            var (a, b) = (inParts[i], whole[i]);
            most = Math.Max(most, Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Abs(a.B - b.B)));
            (x0, y0, x1, y1) = (Math.Min(x0, i % w), Math.Min(y0, i / w), Math.Max(x1, i % w), Math.Max(y1, i / w));
        }
        if (differing == 0) return false;
        Log.Warning($"{(_quiet ? "quiet" : "active")} frame {_framesDone}: {differing} pixels differ from a whole drawing (by up to {most} in a channel), within ({x0}, {y0})–({x1}, {y1}) of the window");
        return true;
    }

    private string PartsReport() =>
        _quietCounts.Report("quiet", _options.VerifyQuiet) + "\n" + _activeCounts.Report("active", _options.VerifyQuiet) + "\n" +
        _pacing.Report(_runtime.Time.TargetFrameRate);

    /// <summary>Frames per second while the screen is quiet (<see cref="Runtime.IsQuiet"/>): a breathing hint needs no more.</summary>
    public const int QuietFrameRate = 10;

    private void WaitForFrameSlot()
    {
        var fps = _runtime.Time.TargetFrameRate;
        // Scripted runs keep every frame (their timing is part of what they check), unless the run checks quiet drawing.
        _quiet = _runtime.IsQuiet && (_options.Script == null || _options.VerifyQuiet);
        _runtime.Stats?.PacedForQuiet(_quiet);
        if (fps <= 0 || !_pacing.CapApplies(_quiet, _lastSwapped)) return;
        if (_quiet) fps = Math.Min(fps, QuietFrameRate);
        var target = 1.0 / fps;
        while (true)
        {
            var left = target - (_clock.Elapsed.TotalSeconds - _lastTick);
            if (left <= 0) return;
            // Sleep while a whole millisecond is left; spin only the last stretch.
            if (left > 0.0012) Thread.Sleep(1);
            else Thread.SpinWait(100);
        }
    }

    /// <summary>Writes the back buffer as it is now to a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            var data = new XColor[pp.BackBufferWidth * pp.BackBufferHeight];
            GraphicsDevice.GetBackBufferData(data);
            using var tex = new Texture2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
            tex.SetData(data);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            using var fs = File.Create(path);
            tex.SaveAsPng(fs, pp.BackBufferWidth, pp.BackBufferHeight);
            Log.Write($"screenshot written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"screenshot failed: {e.Message}");
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _runtime.Shutdown();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _audio?.Dispose();
            _drawer?.Dispose();
            _smooth?.Dispose();
            _samples.Release();
        }
        base.Dispose(disposing);
    }
}
