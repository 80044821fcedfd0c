using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Hueline.Engine.MonoGame;

/// <summary>Vibration on the first connected gamepad; without one, the request reports failure.</summary>
internal sealed class GamePadRumble : IRumble
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _stopAt = -1;

    public bool TryRumble(float seconds, float strength)
    {
        try
        {
            if (!GamePad.GetCapabilities(PlayerIndex.One).IsConnected) return false;
            var s = Math.Clamp(strength, 0f, 1f);
            if (!GamePad.SetVibration(PlayerIndex.One, s, s)) return false;
            _stopAt = _clock.Elapsed.TotalSeconds + Math.Max(0.01f, seconds);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Stops the motors once the pulse is over; called every frame.</summary>
    public void Tick()
    {
        if (_stopAt < 0 || _clock.Elapsed.TotalSeconds < _stopAt) return;
        _stopAt = -1;
        try { GamePad.SetVibration(PlayerIndex.One, 0, 0); }
        catch (InvalidOperationException) { }
    }
}
