using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>
/// A tiny state animator for the splash: named states build a tween timeline, the chosen one plays
/// whenever the component is enabled, and <see cref="Finished"/> runs at the end of it (that is where
/// the scene binds the app-open request and the move to the game). It starts disabled, so nothing
/// moves before the splash has picked the state for the screen.
/// </summary>
public sealed class SplashAnimator : Component
{
    private readonly Dictionary<string, Func<Sequence>> _states = new();
    private readonly List<Action> _restore = new();
    private Sequence? _playing;

    /// <summary>The state played when none was asked for.</summary>
    public string DefaultState { get; set; } = "";
    public string CurrentState { get; private set; } = "";
    public bool IsPlaying => _playing is { IsActive: true };

    /// <summary>Callbacks bound to the end of the timeline, in order.</summary>
    public List<Action> Finished { get; } = new();

    public void AddState(string name, Func<Sequence> build)
    {
        _states[name] = build;
        if (DefaultState.Length == 0) DefaultState = name;
    }

    /// <summary>Remembers how to put a target back to its rest pose; <see cref="Rebind"/> applies them all.</summary>
    public void AddRestore(Action restore) => _restore.Add(restore);

    /// <summary>Stops the running timeline and puts every animated element back to its rest pose.</summary>
    public void Rebind()
    {
        _playing?.Kill();
        _playing = null;
        foreach (var r in _restore) r();
    }

    /// <summary>Selects a state; it plays now if the animator is running, else when it is enabled.</summary>
    public void Play(string state)
    {
        if (!_states.ContainsKey(state))
            throw new ArgumentException($"Animator has no state \"{state}\"");
        CurrentState = state;
        if (IsActiveAndEnabled) Begin();
    }

    protected override void OnEnable() => Begin();

    protected override void OnDisable()
    {
        _playing?.Kill();
        _playing = null;
    }

    private void Begin()
    {
        if (CurrentState.Length == 0) CurrentState = DefaultState;
        if (!_states.TryGetValue(CurrentState, out var build)) return;
        Rebind();
        var seq = build();
        seq.AppendCallback(() =>
        {
            foreach (var f in Finished.ToArray()) f();
        });
        _playing = seq;
    }
}
