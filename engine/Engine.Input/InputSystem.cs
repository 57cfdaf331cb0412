using System.Numerics;

namespace Engine.Input;

/// <summary>Something that reads a platform's raw input and queues it as events (the raylib devices, a scripted device).</summary>
public interface IInputFeeder
{
    /// <summary>Called at the start of every input update, before the queued events are applied.</summary>
    void Feed(InputSystem system);
}

/// <summary>
/// The runtime's input: its devices, the events queued for them and the enabled actions. Once per frame (first
/// thing in the frame) it asks its feeders for new events, applies all queued events in order and lets the actions
/// bound to each changed control react; then it runs the actions' timeouts. Nothing here allocates per frame.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly List<InputDevice> devices = new();
    private readonly List<IInputFeeder> feeders = new();
    private readonly List<InputAction> enabledActions = new();
    private readonly Func<double> clock;
    private List<InputEvent> queue = new();
    private List<InputEvent> applying = new();

    /// <param name="clock">Seconds of real time; the runtime's unscaled clock by default.</param>
    public InputSystem(Func<double> clock) => this.clock = clock;

    public IReadOnlyList<InputDevice> Devices => devices;

    /// <summary>Input updates run so far; "this frame" means the latest.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>Seconds of real time at the latest update: the time stamp of the events it applied.</summary>
    public double Time { get; private set; }

    /// <summary>Changes whenever a device is added or removed, so actions re-resolve their bindings.</summary>
    public int DeviceVersion { get; private set; }

    public Mouse? Mouse { get; private set; }

    public Keyboard? Keyboard { get; private set; }

    public Touchscreen? Touchscreen { get; private set; }

    /// <summary>The pointer used most recently (moved or pressed); with both touch and mouse present, the latest wins.</summary>
    public Pointer? CurrentPointer { get; private set; }

    internal List<InputAction> EnabledActions => enabledActions;

    /// <summary>The input system of the current runtime.</summary>
    public static InputSystem Current => Of(GameRuntime.Current);

    /// <summary>The input system of <paramref name="runtime"/>, made (and hooked into its input phase) on first use.</summary>
    public static InputSystem Of(GameRuntime runtime) => runtime.GetService(static r =>
    {
        var system = new InputSystem(() => r.Clock.Realtime);
        r.AddSystem(system, FramePhase.Input);
        return system;
    });

    public T AddDevice<T>(T device)
        where T : InputDevice
    {
        if (device.System != null)
        {
            throw new InvalidOperationException($"Device {device.Name} already belongs to an input system.");
        }

        device.System = this;
        devices.Add(device);
        switch (device)
        {
            case Mouse m:
                Mouse ??= m;
                break;
            case Keyboard k:
                Keyboard ??= k;
                break;
            case Touchscreen t:
                Touchscreen ??= t;
                break;
        }

        if (device is Pointer p && CurrentPointer == null)
        {
            CurrentPointer = p;
        }

        DeviceVersion++;
        return device;
    }

    public void RemoveDevice(InputDevice device)
    {
        if (!devices.Remove(device))
        {
            return;
        }

        device.System = null;
        Mouse = Mouse == device ? devices.OfType<Mouse>().FirstOrDefault() : Mouse;
        Keyboard = Keyboard == device ? devices.OfType<Keyboard>().FirstOrDefault() : Keyboard;
        Touchscreen = Touchscreen == device ? devices.OfType<Touchscreen>().FirstOrDefault() : Touchscreen;
        CurrentPointer = CurrentPointer == device ? devices.OfType<Pointer>().FirstOrDefault() : CurrentPointer;
        DeviceVersion++;
    }

    public void AddFeeder(IInputFeeder feeder)
    {
        if (!feeders.Contains(feeder))
        {
            feeders.Add(feeder);
        }
    }

    public void RemoveFeeder(IInputFeeder feeder) => feeders.Remove(feeder);

    /// <summary>Queues a new value for a button; applied at the next update.</summary>
    public void QueueButton(ButtonControl control, float value) => queue.Add(new InputEvent(control, value, default));

    /// <summary>Queues a new value for a 2D control; applied at the next update.</summary>
    public void QueueVector2(Vector2Control control, Vector2 value) => queue.Add(new InputEvent(control, 0, value));

    void IFrameSystem.Run(FramePhase phase) => Update();

    /// <summary>One input update: feed, apply events in order, run action timeouts.</summary>
    public void Update()
    {
        UpdateCount++;
        Time = clock();
        for (var i = 0; i < feeders.Count; i++)
        {
            feeders[i].Feed(this);
        }

        foreach (var d in devices)
        {
            if (d is Pointer p && p.Delta.Value != Vector2.Zero)
            {
                p.Delta.Apply(Vector2.Zero);
            }
        }

        // Events raised by callbacks wait for the next update.
        (queue, applying) = (applying, queue);
        for (var i = 0; i < applying.Count; i++)
        {
            Apply(applying[i]);
        }

        applying.Clear();
        for (var i = 0; i < enabledActions.Count; i++)
        {
            enabledActions[i].Tick(Time);
        }
    }

    internal void OnActionEnabled(InputAction action)
    {
        if (!enabledActions.Contains(action))
        {
            enabledActions.Add(action);
        }
    }

    internal void OnActionDisabled(InputAction action) => enabledActions.Remove(action);

    private void Apply(in InputEvent e)
    {
        var control = e.Control;
        var device = control.Device;
        if (device.System != this)
        {
            return;
        }

        switch (control)
        {
            case ButtonControl b:
                if (b.Value == Math.Clamp(e.Value, 0f, 1f))
                {
                    return;
                }

                b.Apply(e.Value, UpdateCount);
                break;
            case Vector2Control v:
                if (v.Value == e.Vector)
                {
                    return;
                }

                if (device is Pointer pointer && v == pointer.Position)
                {
                    pointer.Delta.Apply(pointer.Delta.Value + (e.Vector - v.Value));
                }

                v.Apply(e.Vector);
                break;
        }

        control.LastChangeTime = Time;
        device.LastUpdateTime = Time;
        if (device is Pointer p)
        {
            CurrentPointer = p;
        }

        // Actions may disable themselves (or others) from their callbacks: walk a stable range.
        for (var i = 0; i < enabledActions.Count; i++)
        {
            var action = enabledActions[i];
            action.OnControlChanged(control, Time);
            if (i < enabledActions.Count && enabledActions[i] != action)
            {
                i--;
            }
        }
    }

    private readonly record struct InputEvent(InputControl Control, float Value, Vector2 Vector);
}
