/*
 * Connects mute-style toggles to the sound, music and vibration switches. The base class reads the
 * setting once, in Start, then passes each toggle change through UpdateSettings, which stores it
 * and dispatches SettingsChanged. Subclasses supply the type, the read and the write in terms of
 * the setting itself; the inversion stays in the base class.
 */
using Engine.Injection;
using Engine.Ui;

namespace Korvane.Sound;

/// <summary>
/// A toggle on a switch that reads as "mute": it is on exactly when the setting is off. A change stores the
/// setting and announces <see cref="SettingsChanged"/>.
/// </summary>
public abstract class SettingsToggle : View
{
    private Toggle? toggle;

    [Inject]
    public SettingsChanged SettingsChanged { get; set; } = null!;

    /// <summary>Always true: the toggle shows the opposite of the setting.</summary>
    public bool Inverted => true;

    public abstract SettingsType Type { get; }

    protected abstract bool InitialState { get; }

    public void UpdateSettings(bool state)
    {
        // Stored before the signal goes out, so listeners run after the new value is written.
        UpdateSettingsInternal(state);
        SettingsChanged.Dispatch(Type, state);
    }

    protected abstract void UpdateSettingsInternal(bool state);

    protected override void OnAwake() => toggle = SceneObject.GetComponent<Toggle>();

    protected override void Start()
    {
        if (toggle == null)
        {
            Engine.Log.Error($"{GetType().Name} on '{Name}' needs a toggle on its object.");
            return;
        }

        // A setting of true gives true ^ true = false, an unchecked toggle. Setting it silently
        // keeps the first display from storing or announcing anything.
        toggle.SetIsOnWithoutNotify(InitialState ^ Inverted);
        toggle.OnValueChanged.AddListener(OnToggled);
    }

    protected override void OnDestroy()
    {
        toggle?.OnValueChanged.RemoveListener(OnToggled);
        base.OnDestroy();
    }

    /// <summary>
    /// The same flip in reverse: checking the toggle passes false, which turns the setting off.
    /// </summary>
    private void OnToggled(bool value) => UpdateSettings(value ^ Inverted);
}

public sealed class SoundSettingsToggle : SettingsToggle
{
    [Inject]
    public ISounds Sounds { get; set; } = null!;

    public override SettingsType Type => SettingsType.Sound;

    /// <summary>
    /// SoundsEnabled also reads false during a mute, so a toggle started then shows as checked even
    /// if the stored switch is on.
    /// </summary>
    protected override bool InitialState => Sounds.SoundsEnabled;

    protected override void UpdateSettingsInternal(bool state) => Sounds.SoundsEnabled = state;
}

public sealed class MusicSettingsToggle : SettingsToggle
{
    [Inject]
    public ISounds Sounds { get; set; } = null!;

    public override SettingsType Type => SettingsType.Music;

    protected override bool InitialState => Sounds.MusicEnabled;

    protected override void UpdateSettingsInternal(bool state) => Sounds.MusicEnabled = state;
}

/// <summary>
/// Backed by IVibrations instead of ISounds; true still means the setting is on here.
/// </summary>
public sealed class VibroSettingsToggle : SettingsToggle
{
    [Inject]
    public IVibrations Vibrations { get; set; } = null!;

    public override SettingsType Type => SettingsType.Vibration;

    protected override bool InitialState => Vibrations.Enabled;

    protected override void UpdateSettingsInternal(bool state) => Vibrations.Enabled = state;
}
