using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>A node property that an animator state can drive through a curve.</summary>
public enum AnimatedProperty : byte
{
    /// <summary>Node.Position, two numbers.</summary>
    Position,
    /// <summary>Node.Scale, two numbers.</summary>
    Scale,
    /// <summary>Node.Rotation, degrees.</summary>
    Rotation,
    /// <summary>Alpha of the node's IFadable.</summary>
    Alpha,
    /// <summary>Colour of the node's ITintable, four numbers.</summary>
    Tint,
}

/// <summary>A named state of an <see cref="Animator"/>: a length, keyed properties and timed events.</summary>
public sealed class AnimatorState
{
    public string Name { get; }
    /// <summary>Seconds; 0 is a pose that ends as soon as it is entered.</summary>
    public float Duration { get; set; }
    public bool Loop { get; set; }
    /// <summary>Multiplies the animator's time while in this state.</summary>
    public float Speed { get; set; } = 1;

    internal readonly List<(float Time, string Name)> events = new();
    internal readonly List<Track> tracks = new();

    internal AnimatorState(string name, float duration, bool loop) { Name = name; Duration = MathF.Max(0, duration); Loop = loop; }

    /// <summary>Fires the named event each time the state's time passes <paramref name="time"/> seconds.</summary>
    public AnimatorState Event(float time, string name)
    {
        events.Add((time, name));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Drives a property of the node at <paramref name="path"/> below the animator's node ("" for the node itself).</summary>
    public AnimatorState Animate(AnimatedProperty property, Curve curve, string path = "")
    {
        tracks.Add(new Track(path, property, curve, null));
        return this;
    }

    /// <summary>Swaps the sprite of the node's ISpriteTarget at the keys' times.</summary>
    public AnimatorState Sprites(StepCurve<Sprite?> keys, string path = "")
    {
        tracks.Add(new Track(path, null, null, keys));
        return this;
    }

    internal sealed class Track(string path, AnimatedProperty? property, Curve? curve, StepCurve<Sprite?>? sprites)
    {
        public readonly string Path = path;
        public readonly AnimatedProperty? Property = property;
        public readonly Curve? Curve = curve;
        public readonly StepCurve<Sprite?>? Sprites = sprites;
        public Node? Node;
        public object? Target;
        public bool Warned;
    }
}

/// <summary>
/// A move from one state to another (or from any state). It fires when all its conditions hold:
/// its trigger is set (and is used up), its bools have their values, and the state has run to its exit time.
/// A transition with no condition at all waits for the end of the state.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; }
    public string To { get; }
    public string? Trigger { get; private set; }
    /// <summary>Fraction of the state's length (1 = its end; 2 = the end of the second loop) before it may fire.</summary>
    public float? ExitTime { get; private set; }
    internal readonly List<(string Name, bool Value)> bools = new();

    internal AnimatorTransition(string? from, string to) { From = from; To = to; }

    public AnimatorTransition OnTrigger(string trigger) { Trigger = trigger; return this; }
    public AnimatorTransition WhenBool(string name, bool value) { bools.Add((name, value)); return this; }
    public AnimatorTransition AtExitTime(float normalized = 1) { ExitTime = normalized; return this; }

    internal bool Waits => Trigger == null && bools.Count == 0 && ExitTime == null;
}

/// <summary>
/// A small state machine of timed states, as for a bus that drives while "IsMove" is set
/// or a badge that pulses on a trigger. Runs on scaled time unless <see cref="UseUnscaledTime"/>.
/// Transitions are instant; one may fire per frame. States are entered at their time 0.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    readonly List<AnimatorTransition> transitions = new();
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Action>> eventHandlers = new(StringComparer.Ordinal);
    readonly HashSet<string> warnedParameters = new(StringComparer.Ordinal);

    AnimatorState? current;
    float stateTime;
    bool freshEntry, finishedSignalled;

    /// <summary>The state entered first; the first state added when not set.</summary>
    public string? DefaultState { get; set; }
    public bool UseUnscaledTime { get; set; }
    /// <summary>Multiplies time for every state.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Raised with the state's name each time a state is entered.</summary>
    public event Action<string>? StateEntered;
    /// <summary>Raised with the state's name when a state reaches its end (each cycle for a looping state).</summary>
    public event Action<string>? StateFinished;
    /// <summary>Raised with the event's name for every animation event.</summary>
    public event Action<string>? EventFired;

    public string? CurrentState { get { EnsureEntered(); return current?.Name; } }
    /// <summary>Seconds since the current state was entered (not wrapped by loops).</summary>
    public float StateTime => stateTime;
    /// <summary>Position in the current cycle of the state, 0..1.</summary>
    public float NormalizedTime
    {
        get
        {
            if (current == null || current.Duration <= 0) return current == null ? 0 : 1;
            float n = stateTime / current.Duration;
            return current.Loop ? n - MathF.Floor(n) : MathUtil.Clamp01(n);
        }
    }
    public bool IsInState(string name) => CurrentState == name;

    // ---------------- building ----------------

    public AnimatorState AddState(string name, float duration, bool loop = false)
    {
        var s = new AnimatorState(name, duration, loop);
        if (!states.TryAdd(name, s)) { Log.Warning($"Animator on '{NodePath}': state '{name}' is added twice; keeping the new one"); states[name] = s; }
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);
    public bool HasState(string name) => states.ContainsKey(name);

    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(from, to);
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition that may fire whatever the current state is.</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(null, to);
        transitions.Add(t);
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> each time the named animation event fires.</summary>
    public void OnEvent(string eventName, Action callback)
    {
        if (!eventHandlers.TryGetValue(eventName, out var list)) eventHandlers[eventName] = list = new List<Action>();
        list.Add(callback);
    }

    public void RemoveEvent(string eventName, Action callback)
    {
        if (eventHandlers.TryGetValue(eventName, out var list)) list.Remove(callback);
    }

    // ---------------- parameters ----------------

    public void SetTrigger(string name) { CheckParameter(name, true); triggers.Add(name); }
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) { CheckParameter(name, false); bools[name] = value; }
    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    void CheckParameter(string name, bool trigger)
    {
        foreach (var t in transitions)
        {
            if (trigger && t.Trigger == name) return;
            if (!trigger) foreach (var b in t.bools) if (b.Name == name) return;
        }
        if (warnedParameters.Add(name))
            Log.Warning($"Animator on '{NodePath}': no transition uses the {(trigger ? "trigger" : "bool")} '{name}'");
    }

    // ---------------- playing ----------------

    /// <summary>Jumps to the state now, at <paramref name="normalizedTime"/> of its length. Unknown names log and change nothing.</summary>
    public bool Play(string stateName, float normalizedTime = 0)
    {
        if (!states.TryGetValue(stateName, out var s))
        {
            Log.Warning($"Animator on '{NodePath}': no state '{stateName}'");
            return false;
        }
        Enter(s, normalizedTime * s.Duration);
        return true;
    }

    void EnsureEntered()
    {
        if (current != null || DefaultState == null) return;
        if (states.TryGetValue(DefaultState, out var s)) Enter(s, 0);
    }

    void Enter(AnimatorState s, float time)
    {
        current = s;
        stateTime = time;
        freshEntry = true;
        finishedSignalled = false;
        var h = StateEntered;
        if (h != null) { try { h(s.Name); } catch (Exception e) { Log.Exception(e, $"Animator state entered on '{NodePath}'"); } }
        ApplyPose();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds: events, end signals, transitions, pose. The frame loop calls it.</summary>
    internal void Advance(float dt)
    {
        EnsureEntered();
        var s = current;
        if (s == null) return;
        float step = MathF.Max(0, dt * Speed * s.Speed);
        float from = stateTime, to = stateTime + step;
        bool includeFrom = freshEntry;
        freshEntry = false;
        stateTime = to;
        FireEvents(s, from, to, includeFrom);
        if (current != s) return; // an event handler changed state

        if (s.Duration > 0 && s.Loop)
        {
            int cyclesBefore = (int)MathF.Floor(from / s.Duration), cyclesAfter = (int)MathF.Floor(to / s.Duration);
            for (int i = cyclesBefore; i < cyclesAfter && current == s; i++) SignalFinished(s);
        }
        else if (!finishedSignalled && to >= s.Duration)
        {
            finishedSignalled = true;
            SignalFinished(s);
        }
        if (current != s) return;

        if (!TryTransition()) ApplyPose();
    }

    void SignalFinished(AnimatorState s)
    {
        var h = StateFinished;
        if (h != null) { try { h(s.Name); } catch (Exception e) { Log.Exception(e, $"Animator state finished on '{NodePath}'"); } }
    }

    void FireEvents(AnimatorState s, float from, float to, bool includeFrom)
    {
        if (s.events.Count == 0) return;
        float d = s.Duration;
        if (!s.Loop || d <= 0)
        {
            foreach (var e in s.events)
                if ((e.Time > from || (includeFrom && e.Time >= from)) && e.Time <= to) { Fire(e.Name); if (current != s) return; }
            return;
        }
        int k0 = (int)MathF.Floor(from / d), k1 = (int)MathF.Floor(to / d);
        if (k1 - k0 > 100) k0 = k1 - 100; // a huge step fires a bounded number of cycles
        for (int k = k0; k <= k1; k++)
            foreach (var e in s.events)
            {
                if (e.Time > d) continue;
                float t = k * d + e.Time;
                if ((t > from || (includeFrom && t >= from)) && t <= to) { Fire(e.Name); if (current != s) return; }
            }
    }

    void Fire(string name)
    {
        // no Guard.Run here: its message would be built for every event, not only for a failure
        var h = EventFired;
        if (h != null) { try { h(name); } catch (Exception e) { Log.Exception(e, $"Animator event '{name}' on '{NodePath}'"); } }
        if (eventHandlers.TryGetValue(name, out var list))
            for (int i = 0; i < list.Count; i++) { try { list[i](); } catch (Exception e) { Log.Exception(e, $"Animator event '{name}' on '{NodePath}'"); } }
    }

    bool TryTransition()
    {
        var s = current!;
        foreach (var t in transitions)
        {
            if (t.From != null && t.From != s.Name) continue;
            if (t.Trigger != null && !triggers.Contains(t.Trigger)) continue;
            bool ok = true;
            foreach (var b in t.bools) if (GetBool(b.Name) != b.Value) { ok = false; break; }
            if (!ok) continue;
            float? exit = t.Waits ? 1f : t.ExitTime;
            if (exit is float e && (s.Duration > 0 ? stateTime / s.Duration : 1) < e) continue;
            // an any-state move to the state already on only restarts it when a trigger asks
            if (t.From == null && t.To == s.Name && t.Trigger == null) continue;
            if (!states.TryGetValue(t.To, out var next))
            {
                Log.Warning($"Animator on '{NodePath}': transition to unknown state '{t.To}'");
                continue;
            }
            if (t.Trigger != null) triggers.Remove(t.Trigger);
            Enter(next, 0);
            return true;
        }
        return false;
    }

    void ApplyPose()
    {
        var s = current;
        if (s == null || s.tracks.Count == 0 || !HasNode) return;
        float t = stateTime;
        if (s.Duration > 0) t = s.Loop ? t - MathF.Floor(t / s.Duration) * s.Duration : MathF.Min(t, s.Duration);
        foreach (var tr in s.tracks) Apply(tr, t);
    }

    void Apply(AnimatorState.Track tr, float t)
    {
        if (tr.Node == null || tr.Node.IsDestroyed)
        {
            tr.Node = tr.Path.Length == 0 ? Node : Node.Find(tr.Path);
            tr.Target = null;
            if (tr.Node == null) { WarnTarget(tr, "no node"); return; }
        }
        var n = tr.Node;
        if (tr.Sprites != null)
        {
            if ((tr.Target ??= n.GetComponent<ISpriteTarget>()) is ISpriteTarget st) st.Sprite = tr.Sprites.Evaluate(t);
            else WarnTarget(tr, "no sprite target");
            return;
        }
        var c = tr.Curve!;
        switch (tr.Property)
        {
            case AnimatedProperty.Position: n.Position = c.EvaluateVector(t); break;
            case AnimatedProperty.Scale: n.Scale = c.EvaluateVector(t); break;
            case AnimatedProperty.Rotation: n.Rotation = c.EvaluateFloat(t); break;
            case AnimatedProperty.Alpha:
                if ((tr.Target ??= n.GetComponent<IFadable>()) is IFadable f) f.Alpha = c.EvaluateFloat(t);
                else WarnTarget(tr, "nothing fadable");
                break;
            case AnimatedProperty.Tint:
                if ((tr.Target ??= n.GetComponent<ITintable>()) is ITintable ti) ti.Color = c.EvaluateColor(t);
                else WarnTarget(tr, "nothing tintable");
                break;
        }
    }

    void WarnTarget(AnimatorState.Track tr, string what)
    {
        if (tr.Warned) return;
        tr.Warned = true;
        Log.Warning($"Animator on '{NodePath}': {what} at '{tr.Path}' for state '{current?.Name}'");
    }

    string NodePath => HasNode ? Node.Path : "?";

    protected internal override void OnUpdate(float dt) => Advance(UseUnscaledTime ? Rt.Time.UnscaledDeltaTime : dt);
}
