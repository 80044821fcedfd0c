using System.Globalization;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// How frames are held to the display. Where the driver takes a swap interval, a swapped frame waits
/// in its swap for the display (vertical sync) and the frame cap stands aside; frames shown in place
/// are not swapped, so they and quiet frames keep the cap. A driver may take the interval and not wait
/// (software drivers, a hidden window): the swaps are watched, and once most of a stretch of them come
/// well inside the display's period the cap alone paces the frames from then on.
/// </summary>
internal sealed unsafe class FramePacing
{
    private const int Stretch = 30;
    private readonly double[] _intervals = new double[Stretch], _sorted = new double[Stretch];
    private int _count, _lastSwapFrame = -2;
    private double _lastSwapAt;
    private string? _why;

    /// <summary>Swaps wait for the display (as far as is known so far).</summary>
    public bool VerticalSync { get; private set; }

    /// <summary>Asks the driver (the window's context current) what it made of the swap interval the device asked for.</summary>
    public void Start()
    {
        var get = (delegate* unmanaged<int>)NativeSdl.Export("SDL_GL_GetSwapInterval");
        var set = (delegate* unmanaged<int, int>)NativeSdl.Export("SDL_GL_SetSwapInterval");
        // Asked again here, so the answer is the driver's whatever the framework made of the setting.
        VerticalSync = get != null && set != null && (get() != 0 || set(1) == 0 && get() != 0);
        if (!VerticalSync) _why = "the driver takes no swap interval";
        Log.Write(VerticalSync ? "frame pacing: vertical sync" : $"frame pacing: the display-rate cap ({_why})");
    }

    /// <summary>Whether the next frame waits for the cap: always, but after a swap that waits for the display.</summary>
    public bool CapApplies(bool quiet, bool lastSwapped) => quiet || !lastSwapped || !VerticalSync;

    /// <summary>After each swap of an active frame; <paramref name="period"/> is the display's, in seconds.</summary>
    public void Swapped(int frame, double now, double period)
    {
        if (VerticalSync && frame == _lastSwapFrame + 1)
        {
            _intervals[_count++] = now - _lastSwapAt;
            if (_count == Stretch)
            {
                _count = 0;
                Array.Copy(_intervals, _sorted, Stretch);
                Array.Sort(_sorted);
                var median = _sorted[Stretch / 2];
                if (median < 0.7 * period)
                {
                    VerticalSync = false;
                    _why = string.Format(CultureInfo.InvariantCulture, "swaps did not wait for the display: every {0:0.0} ms against its {1:0.0}",
                        median * 1000, period * 1000);
                    Log.Write($"frame pacing: the display-rate cap ({_why})");
                }
            }
        }
        (_lastSwapFrame, _lastSwapAt) = (frame, now);
    }

    public string Report(int fps) => VerticalSync
        ? $"frame pacing: vertical sync for swapped frames, the cap ({fps} fps) for frames shown in place"
        : $"frame pacing: the display-rate cap, {fps} fps ({_why})";
}
