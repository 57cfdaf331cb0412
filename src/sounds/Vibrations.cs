/*
 * Lets haptics through to the engine only while the player's switch is on. Each Impact overload
 * reads Enabled first and then calls its own play method on Haptics. The switch is held in a
 * stored value, created by ApplySettings or by the first write to Enabled; until then Enabled
 * reads true, whatever was stored.
 */
using Engine;
using Engine.Haptics;
using Engine.Injection;
using Korvane.Saves;

namespace Korvane.Sound;

/// <summary>Haptics under the player's stored switch: every impact is dropped while it is off.</summary>
public interface IVibrations
{
    bool Enabled { get; set; }

    void Impact(HapticPreset type);

    void Impact(float intensity, float sharpness);

    void Impact(float intensity, float sharpness, float duration);

    void Impact(AdvancedVibration vibration);

    /// <summary>Restores the stored switch, or stores this first-start value.</summary>
    void ApplySettings(bool enabled);
}

public sealed class Vibrations : IVibrations
{
    public const string Key = "vibrations";

    private PreferenceStoredValue<bool>? enabled;

    [Inject]
    public IHaptics Haptics { get; set; } = null!;

    [Inject]
    public PreferenceStore Preferences { get; set; } = null!;

    public bool Enabled
    {
        get => enabled?.Value ?? true;
        set
        {
            // Without a prior ApplySettings there is no stored value to write to, so one is
            // created; the assignment below then overrides anything already kept under the key.
            if (enabled == null)
            {
                enabled = new PreferenceStoredValue<bool>(Key, value);
            }

            enabled.Value = value;
            // A failed save only logs, since the stored value already holds the new setting.
            if (!Preferences.Save())
            {
                Log.Warning("The vibration switch could not be written to the preference file; it is kept until the next write.");
            }
        }
    }

    public void ApplySettings(bool enabled) => this.enabled = new PreferenceStoredValue<bool>(Key, enabled);

    public void Impact(HapticPreset type)
    {
        if (Enabled)
        {
            Haptics.PlayPreset(type);
        }
    }

    public void Impact(float intensity, float sharpness)
    {
        if (Enabled)
        {
            Haptics.PlayTransient(intensity, sharpness);
        }
    }

    public void Impact(float intensity, float sharpness, float duration)
    {
        if (Enabled)
        {
            Haptics.PlayContinuous(intensity, sharpness, duration);
        }
    }

    public void Impact(AdvancedVibration vibration)
    {
        // ToPattern is called on the vibration, so a null one is dropped just as if the switch
        // were off.
        if (Enabled && vibration != null)
        {
            Haptics.PlayPattern(vibration.ToPattern(), HapticPreset.LightImpact, loop: false);
        }
    }
}
