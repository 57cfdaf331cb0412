using Engine.Haptics;
using Engine.Injection;
using Engine.Ui;

namespace Korvane.Sound;

/// <summary>Plays the tap sound (its own, or the settings' one) with the tap haptic.</summary>
public abstract class TapSound : View
{
    [Inject]
    public GameSounds GameSounds { get; set; } = null!;

    /// <summary>None: the settings' tap sound.</summary>
    public Audio? OverrideSound { get; set; }

    public void Tap() => GameSounds.Tap(OverrideSound);
}

/// <summary>A tap sound on every click of the button on its object.</summary>
public sealed class TapSoundButton : TapSound
{
    private Button? button;

    protected override void Start()
    {
        button = SceneObject.GetComponent<Button>();
        button?.OnClick.AddListener(Tap);
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveListener(Tap);
        base.OnDestroy();
    }
}

/// <summary>A tap sound on every change of the toggle on its object.</summary>
public sealed class TapSoundToggle : TapSound
{
    private Toggle? toggle;

    protected override void Start()
    {
        toggle = SceneObject.GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(OnChanged);
    }

    protected override void OnDestroy()
    {
        toggle?.OnValueChanged.RemoveListener(OnChanged);
        base.OnDestroy();
    }

    private void OnChanged(bool value) => Tap();
}

/// <summary>A haptic on every click of the button on its object.</summary>
public abstract class TapVibrationButton : View
{
    [Inject]
    public GameSounds GameSounds { get; set; } = null!;

    public Button? TargetButton { get; private set; }

    public abstract void Vibrate();

    protected override void OnAwake()
    {
        TargetButton = SceneObject.GetComponent<Button>();
        if (TargetButton == null)
        {
            Engine.Log.Error($"{GetType().Name} on '{Name}' needs a button on its object.");
            return;
        }

        TargetButton.OnClick.AddListener(Vibrate);
    }

    protected override void OnDestroy()
    {
        TargetButton?.OnClick.RemoveListener(Vibrate);
        base.OnDestroy();
    }
}

public sealed class PresetVibrationButton : TapVibrationButton
{
    public HapticPreset VibrationType { get; set; } = HapticPreset.LightImpact;

    public override void Vibrate() => GameSounds.Haptic(VibrationType);
}

public sealed class ContinuousVibrationButton : TapVibrationButton
{
    public ContinuousVibration? VibrationSetup { get; set; }

    public override void Vibrate() => GameSounds.Haptic(VibrationSetup);
}

public sealed class AdvancedVibrationButton : TapVibrationButton
{
    public AdvancedVibration? VibrationSetup { get; set; }

    public override void Vibrate() => GameSounds.Haptic(VibrationSetup);
}

/// <summary>An advanced haptic whose set-up a tester edits at run time.</summary>
public sealed class ConfigurableVibrationButton : TapVibrationButton
{
    public AdvancedVibration? VibrationSetup { get; set; }

    public override void Vibrate() => GameSounds.Haptic(VibrationSetup);
}
