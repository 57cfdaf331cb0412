using Engine;
using Engine.Ui;
using Korvane.Core;

namespace Korvane.Tools;

/// <summary>
/// A button that shows or hides a group of objects at once (debug panels, test props), remembering the last
/// state under "Switcher" + id in the preferences. Marked debug-only, it removes itself and the group from
/// release builds.
/// </summary>
public class EnableSwitcher : Component
{
    private Button? button;

    public List<SceneObject> ListToSwitch { get; } = new();

    public bool OnlyInDebug { get; set; }

    public string Id { get; set; } = string.Empty;

    public string PrefsKey => "Switcher" + Id;

    /// <summary>Every listed object takes the opposite of the first one's state; the new state is stored.</summary>
    public void Switch()
    {
        if (ListToSwitch.Count == 0)
        {
            return;
        }

        var state = !ListToSwitch[0].ActiveSelf;
        foreach (var obj in ListToSwitch)
        {
            obj.SetActive(state);
        }

        Prefs.SetString(PrefsKey, state ? "True" : "False");
    }

    protected override void Start()
    {
        // Debug-only tools stay in debug builds; the release game drops them and their switch.
        if (OnlyInDebug && (AppRoot.RunningBuild & BuildType.Debug) == 0)
        {
            foreach (var obj in ListToSwitch)
            {
                obj.SetActive(false);
            }

            SceneObject.SetActive(false);
            return;
        }

        if (ListToSwitch.Count == 0)
        {
            return;
        }

        button = SceneObject.GetComponent<Button>();
        if (button == null)
        {
            Log.Error($"The switcher on '{SceneObject.Name}' has no button to switch with");
            return;
        }

        button.OnClick.AddListener(Switch);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Switch);
}
