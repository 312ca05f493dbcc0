namespace Pebblewood.Engine;

/// <summary>
/// A value the game keeps once per process (the runtime, options set from the command line, the game's event hooks).
/// A test process switches <see cref="PerFlow"/> on before it makes a runtime; from then on each logical flow (a test,
/// with the tasks and threads it starts) holds its own value, so tests run side by side without meeting each other's.
/// The game never switches it on: there the value is a plain static field, read at no extra cost.
/// </summary>
public sealed class Ambient<T>
{
    /// <summary>The switch a test assembly sets (<c>AppContext.SetSwitch</c>) in its module initializer.</summary>
    public const string PerFlowSwitch = "Pebblewood.Engine.AmbientPerFlow";

    /// <summary>Read once, so the game's reads fold down to a field load.</summary>
    public static bool PerFlow => Mode.PerFlow;

    readonly T initial;
    T process;
    readonly AsyncLocal<Box>? flow;

    // a box, so that "set to the initial value" and "never set" look alike and a reset needs no sentinel
    sealed class Box(T value) { public readonly T Value = value; }

    public Ambient(T initial = default!)
    {
        this.initial = initial;
        process = initial;
        if (Mode.PerFlow) flow = new AsyncLocal<Box>();
    }

    public T Value
    {
        get => flow == null ? process : flow.Value is { } b ? b.Value : initial;
        set { if (flow == null) process = value; else flow.Value = new Box(value); }
    }

    /// <summary>Back to the initial value (for this flow, in a test process).</summary>
    public void Reset() => Value = initial;
}

static class Mode
{
    public static readonly bool PerFlow = AppContext.TryGetSwitch(Ambient<object>.PerFlowSwitch, out var on) && on;
}
