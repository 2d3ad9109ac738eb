/*
 * Plays an animation state machine on an object tree. OnUpdate passes scaled frame time to
 * Advance, which moves the state's clock, writes the pose and takes at most one transition, and
 * Enter poses the new state at once. Callers steer it through parameters: Set stores a number in
 * values, and PickTransition tests it on the next Advance. EnsureInitialised runs ahead of state
 * and parameter access, so the animator can be used before OnStart, and it rebuilds values,
 * targets and state when it finds a different controller.
 */
namespace Greyfold.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on this object's tree: holds the parameter values, follows the
/// transitions, and applies the current state's clip each frame on scaled time × <see cref="Speed"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? controller;
    public float speed = 1f;

    /// <summary>
    /// Bools and triggers are stored as 0 or 1 and ints as floats, so ints are all exact only up to
    /// 16,777,216.
    /// </summary>
    [NonSerialized] private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    /// <summary>
    /// The target found for each track, null for a missing one; filled by AnimationClip.Apply and
    /// cleared by EnsureInitialised, since it belongs to one controller and tree.
    /// </summary>
    [NonSerialized] private readonly Dictionary<AnimationTrack, Transform?> targets = [];
    [NonSerialized] private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    [NonSerialized] private AnimatorController? initialisedFor;
    [NonSerialized] private AnimatorState? state;
    [NonSerialized] private float stateTime;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            // Forgetting the last controller restarts the state machine even when the same
            // controller is assigned again. A direct write to the field is noticed by comparison
            // on the next use instead.
            initialisedFor = null;
            EnsureInitialised();
        }
    }

    public float Speed { get => speed; set => speed = value; }

    public string? CurrentStateName
    {
        get
        {
            EnsureInitialised();
            return state?.Name;
        }
    }

    /// <summary>Time in the current state in loops of its clip: 1 when a clip has played once (it keeps growing).</summary>
    public float NormalizedTime
    {
        get
        {
            EnsureInitialised();
            return state is null ? 0 : stateTime / state.Length;
        }
    }

    public bool IsInState(string name) => CurrentStateName == name;

    public bool HasParameter(string name)
    {
        EnsureInitialised();
        return values.ContainsKey(name);
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>Jumps to a state at once, at the given normalized time.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        EnsureInitialised();
        var s = controller?.FindState(stateName);
        if (s is null)
        {
            WarnOnce("state:" + stateName, $"Animator on '{SceneObject.Path}' has no state \"{stateName}\".");
            return;
        }
        Enter(s, normalizedTime * s.Length);
    }

    /// <summary>Advances by <paramref name="deltaSeconds"/> of animator time (already scaled by speed).</summary>
    public void Advance(float deltaSeconds)
    {
        EnsureInitialised();
        if (state is null || controller is null)
            return;
        // Both speeds apply: 0.02 s at speed 1.5 in a state of speed 2 adds 0.06 s.
        stateTime += deltaSeconds * state.Speed;
        // The state being left still shows where it got to, so a clip that ended leaves its last pose.
        ApplyPose();
        var next = PickTransition();
        // The new state starts at 0, and no second transition is tried until the next Advance.
        if (next is not null)
            Enter(next, 0);
    }

    protected internal override void OnStart() => EnsureInitialised();

    protected internal override void OnUpdate() => Advance(Time.Delta * speed);

    private void EnsureInitialised()
    {
        if (initialisedFor == controller && (controller is null || state is not null))
            return;
        initialisedFor = controller;
        values.Clear();
        targets.Clear();
        state = null;
        if (controller is null)
            return;
        foreach (var p in controller.Parameters)
            values[p.Name] = new Value(p.Type, p.Default);
        if (controller.FindState(controller.DefaultState) is { } s)
            Enter(s, 0);
    }

    private void Enter(AnimatorState s, float time)
    {
        state = s;
        stateTime = time;
        ApplyPose();
    }

    private void ApplyPose()
    {
        if (state?.Clip is not { } clip || SceneObject is null)
            return;
        // The clock keeps growing, so it is fitted to the clip here: for length 2, time 5 shows 1
        // when looping and 2 when not. The state's Loop decides, not the clip's.
        var length = clip.Length;
        var t = stateTime;
        if (length <= 0)
            t = 0;
        else if (state.Loop)
            t %= length;
        else if (t > length)
            t = length;
        clip.Apply(Transform, t, targets, (SceneObject.Scene?.Runtime ?? GameRuntime.Current).Content.Resources);
    }

    private AnimatorState? PickTransition()
    {
        // Grows past 1 while a clip loops forward, so an exit time once passed stays passed in
        // later loops.
        var normalized = stateTime / state!.Length;
        // Any-state transitions first, then the current state's own; two passes without an array made each frame.
        for (var pass = 0; pass < 2; pass++)
        {
            var anyPass = pass == 0;
            foreach (var tr in controller!.Transitions)
            {
                if ((tr.From is null) != anyPass)
                    continue;
                if (!anyPass && tr.From != state.Name)
                    continue;
                // Keeps an any-state transition from re-entering its own target on each Advance
                // while its conditions hold.
                if (anyPass && tr.To == state.Name && !tr.CanTransitionToSelf)
                    continue;
                if (tr.HasExitTime && normalized < tr.ExitTime)
                    continue;
                if (!ConditionsHold(tr))
                    continue;
                // Triggers are used up only by the transition taken; one that is set but leads
                // nowhere yet stays at 1 for a later Advance.
                foreach (var c in tr.Conditions)
                {
                    if (values.TryGetValue(c.Parameter, out var v) && v.Type == AnimatorParameterType.Trigger)
                        values[c.Parameter] = v with { Number = 0 };
                }
                return controller.FindState(tr.To);
            }
        }
        return null;
    }

    /// <summary>
    /// All conditions must hold, so an empty list passes and only the exit time, if used, holds the
    /// transition back. A parameter the controller lacks fails the test.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition tr)
    {
        foreach (var c in tr.Conditions)
        {
            if (!values.TryGetValue(c.Parameter, out var v))
                return false;
            var ok = c.Mode switch
            {
                ConditionMode.If => v.Number != 0,
                ConditionMode.IfNot => v.Number == 0,
                ConditionMode.Greater => v.Number > c.Threshold,
                ConditionMode.Less => v.Number < c.Threshold,
                ConditionMode.Equals => v.Number == c.Threshold,
                _ => v.Number != c.Threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    private void Set(string name, AnimatorParameterType type, float number)
    {
        EnsureInitialised();
        if (!values.TryGetValue(name, out var v))
        {
            WarnOnce("param:" + name, $"Animator on '{SceneObject.Path}' has no parameter \"{name}\".");
            return;
        }
        // The type must match exactly: SetInteger on a Float parameter warns and changes nothing.
        if (v.Type != type)
        {
            WarnOnce("type:" + name, $"Animator parameter \"{name}\" on '{SceneObject.Path}' is a {v.Type}, not a {type}.");
            return;
        }
        values[name] = v with { Number = type == AnimatorParameterType.Int ? MathF.Round(number) : number };
    }

    private float Get(string name, AnimatorParameterType type)
    {
        EnsureInitialised();
        if (values.TryGetValue(name, out var v) && v.Type == type)
            return v.Number;
        // A missing or wrongly typed parameter reads as 0, or false through GetBool.
        WarnOnce("get:" + name, $"Animator on '{SceneObject?.Path}' has no {type} parameter \"{name}\".");
        return 0;
    }

    /// <summary>
    /// The prefix in the key separates kinds of problem, so a bad name may warn once when set and
    /// once when read. A new controller doesn't clear warned.
    /// </summary>
    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key))
            Log.Warning(message);
    }

    /// <summary>
    /// With both reset, the next use of a copy that has a controller runs the full setup, so it
    /// finds targets in its own tree and starts in the default state.
    /// </summary>
    protected internal override void OnCopied(Component source)
    {
        initialisedFor = null;
        state = null;
    }

    private readonly record struct Value(AnimatorParameterType Type, float Number);
}
