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
    public string Title { get; init; } = "Hueline";
}

/// <summary>
/// Runs a runtime in a resizable portrait window. The game view keeps a phone-like aspect
/// (between 9:20 and 3:4) and is letterboxed inside the window; the mouse is finger 0.
/// </summary>
public sealed class WindowHost : Game
{
    private const float MinAspect = 0.45f, MaxAspect = 0.75f;
    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowOptions _options;
    private readonly Action<Runtime> _install;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly bool _deviceSubstituted;
    private Runtime _runtime = null!;
    private SceneDrawer? _drawer;
    private AudioOutput? _audio;
    private double _lastTick;
    private double _scriptTime;
    private bool _mouseDown;
    private NVector2 _lastMouse;
    private int _lastWheel;
    private readonly HashSet<int> _touchIds = new();
    private Viewport _view;
    private KeyboardState _keys;
    private int _framesDone;

    public WindowHost(WindowOptions options, Action<Runtime> install)
    {
        _options = options;
        _install = install;
        _deviceSubstituted = options.Device != null;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            IsFullScreen = options.Fullscreen,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.ClientSizeChanged += (_, _) => OnResize();
    }

    public Runtime Runtime => _runtime;

    protected override void Initialize()
    {
        var size = new NVector2(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        var profile = _options.Device ?? DeviceProfile.ReadFromSystem((int)size.X, (int)size.Y, 96);
        _runtime = new Runtime(profile);
        UpdateView();
        if (_options.Mute) _runtime.Audio.MasterVolume = 0;
        Activated += (_, _) => _runtime.SetPaused(false);
        Deactivated += (_, _) =>
        {
            _runtime.Input.ReleaseAll();
            _mouseDown = false;
            _runtime.SetPaused(true);
        };
        _runtime.Rumble = new GamePadRumble();
        base.Initialize(); // loads content: the font and the audio output
        _install(_runtime);
        _lastTick = _clock.Elapsed.TotalSeconds;
    }

    protected override void LoadContent()
    {
        _drawer = new SceneDrawer(GraphicsDevice, FontLocator.LoadCjkFace());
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
        // Touch screens first: while a finger is down, the mouse events SDL synthesises from it are ignored.
        var touches = TouchPanel.GetCapabilities().IsConnected ? TouchPanel.GetState() : default;
        var anyTouch = false;
        if (TouchPanel.GetCapabilities().IsConnected)
        {
            foreach (var t in touches)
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
        }
        if (_options.Script != null || anyTouch || _touchIds.Count > 0) return;

        int x, y;
        bool left;
        if (NativeMouse.Available) (x, y, left) = NativeMouse.Read();
        else
        {
            var ms = Mouse.GetState();
            (x, y, left) = (ms.X, ms.Y, ms.LeftButton == ButtonState.Pressed);
        }
        var pos = ToView(new NVector2(x, y));
        // The wheel is only known through the framework's state (120 units a notch).
        var wheel = Mouse.GetState().ScrollWheelValue;
        if (wheel != _lastWheel && IsActive) input.QueueWheel((wheel - _lastWheel) / 120f, pos);
        _lastWheel = wheel;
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

    private NVector2 ToView(NVector2 window) => new(window.X - _view.X, window.Y - _view.Y);

    private static readonly (Keys X, Key E)[] KeyMap =
    {
        (Keys.Escape, Key.Escape), (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Back, Key.Backspace),
        (Keys.Z, Key.Z), (Keys.R, Key.R), (Keys.M, Key.M), (Keys.S, Key.S), (Keys.G, Key.G), (Keys.F11, Key.F11),
        (Keys.F12, Key.F12), (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.PageUp, Key.PageUp), (Keys.PageDown, Key.PageDown), (Keys.Home, Key.Home), (Keys.End, Key.End),
    };

    private void PollKeys()
    {
        var now = Keyboard.GetState();
        // Full screen is the window's own business, so the host answers F11 itself.
        if (now.IsKeyDown(Keys.F11) && !_keys.IsKeyDown(Keys.F11)) _graphics.ToggleFullScreen();
        foreach (var (x, e) in KeyMap)
        {
            if (now.IsKeyDown(x) && !_keys.IsKeyDown(x)) _runtime.Input.QueueKey(e, true);
            else if (!now.IsKeyDown(x) && _keys.IsKeyDown(x)) _runtime.Input.QueueKey(e, false);
        }
        _keys = now;
    }

    protected override void Draw(GameTime gameTime)
    {
        WaitForFrameSlot();
        var now = _clock.Elapsed.TotalSeconds;
        var dt = (float)Math.Min(now - _lastTick, 0.25);
        _lastTick = now;
        UpdateView();
        PollKeys();
        PollInput();
        _scriptTime += dt;
        _options.Script?.Feed(_runtime, _scriptTime);
        _audio?.Pump();
        (_runtime.Rumble as GamePadRumble)?.Tick();

        var full = GraphicsDevice.Viewport;
        _runtime.Frame(dt, () =>
        {
            GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
            GraphicsDevice.Clear(new XColor(0x1d, 0x1f, 0x2b));
            GraphicsDevice.Viewport = _view;
            _drawer?.Draw(_runtime);
            _framesDone++;
            if (_options.Frames is { } n && _framesDone >= n)
            {
                if (_options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
                Exit();
            }
        });
        GraphicsDevice.Viewport = full;
        base.Draw(gameTime);
    }

    private void WaitForFrameSlot()
    {
        var fps = _runtime.Time.TargetFrameRate;
        if (fps <= 0) return;
        var target = 1.0 / fps;
        while (true)
        {
            var left = target - (_clock.Elapsed.TotalSeconds - _lastTick);
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(200);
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
        }
        base.Dispose(disposing);
    }
}
