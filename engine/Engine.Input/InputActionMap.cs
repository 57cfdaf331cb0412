/*
 * Groups input actions into maps and maps into a set, so that they can be looked up, enabled and
 * filtered together. A set is built with AddMap and AddAction or read by FromJson, which uses the
 * same methods; these link each action to its map and each map to its set. InputAction.Resolve
 * follows those links to read the set's BindingMask and Devices, and changing either one resolves
 * the set's actions again. Enable and Disable pass from set to map to action. Control schemes only
 * describe devices and binding groups; choosing one does not set the mask by itself.
 */
using System.Text.Json;

namespace Engine.Input;

/// <summary>A named group of actions that is enabled and disabled as a whole.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> actions = new();

    public InputActionMap(string name) => Name = name;

    public string Name { get; }

    public InputActionSet? Set { get; internal set; }

    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>True when every action of the map is enabled.</summary>
    public bool Enabled => actions.Count > 0 && actions.TrueForAll(static a => a.Enabled);

    /// <summary>
    /// Names are unique without regard to case. The new action starts disabled even in an enabled
    /// map; calling Enable on the map again turns it on and leaves running actions undisturbed.
    /// </summary>
    public InputAction AddAction(string name, InputActionType type = InputActionType.Button, string? expectedControlType = null)
    {
        if (FindAction(name) != null)
        {
            throw new ArgumentException($"Action map {Name} already has an action named {name}.", nameof(name));
        }

        // The back link lets Resolve reach the set's mask and device list.
        var action = new InputAction(name, type, expectedControlType) { Map = this };
        actions.Add(action);
        return action;
    }

    public InputAction? FindAction(string name) => actions.Find(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// For actions that must exist: it throws where FindAction returns null.
    /// </summary>
    public InputAction this[string name] => FindAction(name) ?? throw new KeyNotFoundException($"Action map {Name} has no action {name}.");

    public void Enable() => Enable(InputSystem.Of(GameRuntime.Current));

    public void Enable(InputSystem system)
    {
        foreach (var a in actions)
        {
            a.Enable(system);
        }
    }

    /// <summary>
    /// Canceled callbacks can run while the list is being walked, so a handler must not add actions
    /// to this map.
    /// </summary>
    public void Disable()
    {
        foreach (var a in actions)
        {
            a.Disable();
        }
    }
}

/// <summary>One device a control scheme needs (or can use): a layout name such as "Touchscreen" or "Mouse".</summary>
public readonly record struct DeviceRequirement(string Layout, bool IsOptional = false);

/// <summary>A named way of playing (touch, keyboard and mouse) with the binding group its bindings carry.</summary>
public sealed record InputControlScheme(string Name, string BindingGroup, IReadOnlyList<DeviceRequirement> Devices)
{
    /// <summary>True when every required device of the scheme is among <paramref name="devices"/>.</summary>
    public bool SupportsDevices(IEnumerable<InputDevice> devices)
    {
        // The devices are scanned once per requirement, so a lazy sequence is copied first rather
        // than run again each time.
        var list = devices as IReadOnlyCollection<InputDevice> ?? devices.ToList();
        foreach (var r in Devices)
        {
            // Optional devices are not checked, and a scheme with no required device fits any
            // list. Layouts match by kind, so a required "Pointer" is met by a mouse, and one
            // device may meet several requirements.
            if (!r.IsOptional && !list.Any(d => d.IsOfLayout(r.Layout)))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// A set of action maps and control schemes, built in code or read from its JSON definition. A binding mask (a
/// binding group) and a device list, when set, limit which bindings and devices are live.
/// </summary>
public sealed class InputActionSet : IDisposable
{
    private readonly List<InputActionMap> maps = new();
    private readonly List<InputControlScheme> schemes = new();
    /// <summary>
    /// Read by each action through Map.Set while resolving; null means no filter.
    /// </summary>
    private string? bindingMask;
    /// <summary>
    /// Null admits every device, while an empty list admits none.
    /// </summary>
    private IReadOnlyList<InputDevice>? devices;

    public InputActionSet(string name = "Actions") => Name = name;

    public string Name { get; }

    public IReadOnlyList<InputActionMap> Maps => maps;

    public IReadOnlyList<InputControlScheme> ControlSchemes => schemes;

    /// <summary>Only bindings of this group are live; null: all.</summary>
    public string? BindingMask
    {
        get => bindingMask;
        set
        {
            bindingMask = value;
            // The control lists are built ahead of time, so they must be rebuilt for the new mask
            // to take effect.
            ResolveAll();
        }
    }

    /// <summary>Only these devices are live; null: every device of the input system.</summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => devices;
        set
        {
            // The list is held, not copied. Changing its contents later has no effect until the
            // actions are next resolved; assigning the property does that at once.
            devices = value;
            ResolveAll();
        }
    }

    /// <summary>
    /// One map that is not fully enabled, or that has no actions, makes this false.
    /// </summary>
    public bool Enabled => maps.Count > 0 && maps.TrueForAll(static m => m.Enabled);

    /// <summary>
    /// Evaluated on each enumeration, so it follows later additions.
    /// </summary>
    public IEnumerable<InputAction> AllActions => maps.SelectMany(static m => m.Actions);

    /// <summary>
    /// Map names are unique without regard to case, which lets FindMap return a single answer.
    /// </summary>
    public InputActionMap AddMap(string name)
    {
        if (FindMap(name) != null)
        {
            throw new ArgumentException($"Action set {Name} already has a map named {name}.", nameof(name));
        }

        var map = new InputActionMap(name) { Set = this };
        maps.Add(map);
        return map;
    }

    public void AddControlScheme(InputControlScheme scheme) => schemes.Add(scheme);

    public InputActionMap? FindMap(string name) => maps.Find(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Finds "Map/Action", or an action by name in any map.</summary>
    public InputAction? FindAction(string name)
    {
        // "Player/Jump" looks only in map Player and gives null if either part is missing. A bare
        // "Jump" returns the first match in the order the maps were added.
        var slash = name.IndexOf('/');
        if (slash >= 0)
        {
            return FindMap(name[..slash])?.FindAction(name[(slash + 1)..]);
        }

        foreach (var m in maps)
        {
            if (m.FindAction(name) is { } a)
            {
                return a;
            }
        }

        return null;
    }

    /// <summary>
    /// Compares set references, so an action of another set with the same names is not contained,
    /// nor is an action without a map.
    /// </summary>
    public bool Contains(InputAction action) => action.Map?.Set == this;

    /// <summary>Index of the control scheme named <paramref name="name"/>, or -1.</summary>
    public int FindControlSchemeIndex(string name) => schemes.FindIndex(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The first control scheme that lists <paramref name="device"/>'s kind (what the player is using now), or null.</summary>
    public InputControlScheme? ControlSchemeFor(InputDevice? device)
    {
        if (device == null)
        {
            return null;
        }

        // Scheme order decides: if an earlier scheme lists "Pointer" and a later one "Mouse", a
        // mouse gets the earlier one. Optional devices count here too, unlike in SupportsDevices.
        foreach (var s in schemes)
        {
            foreach (var r in s.Devices)
            {
                if (device.IsOfLayout(r.Layout))
                {
                    return s;
                }
            }
        }

        return null;
    }

    public void Enable() => Enable(InputSystem.Of(GameRuntime.Current));

    public void Enable(InputSystem system)
    {
        foreach (var m in maps)
        {
            m.Enable(system);
        }
    }

    public void Disable()
    {
        foreach (var m in maps)
        {
            m.Disable();
        }
    }

    /// <summary>
    /// Actions in progress get their Canceled callback. Nothing else is released, so the set can be
    /// enabled again.
    /// </summary>
    public void Dispose() => Disable();

    /// <summary>
    /// Reads a definition: {"name", "maps": [{"name", "actions": [{"name", "type": "Value"|"Button",
    /// "expectedControlType"}], "bindings": [{"path", "action", "interactions", "groups"}]}], "controlSchemes":
    /// [{"name", "bindingGroup", "devices": [{"devicePath": "&lt;Touchscreen&gt;", "isOptional"}]}]}.
    /// </summary>
    /// <exception cref="FormatException">The text is not such a definition; the message says where.</exception>
    public static InputActionSet FromJson(string json)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, which strict JSON would reject.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Callers need to catch only FormatException for bad syntax; the parser's exception is
            // kept as the inner one.
            throw new FormatException($"Input actions definition is not valid JSON: {e.Message}", e);
        }

        // The elements read below are views into the document and must be used before it is
        // disposed. The set keeps only strings and its own objects.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("Input actions definition must be a JSON object.");
            }

            var set = new InputActionSet(Str(root, "name") ?? "Actions");
            foreach (var m in Array(root, "maps"))
            {
                var mapName = Str(m, "name") ?? throw new FormatException("An action map has no name.");
                // Checked before AddMap so that a duplicate is reported as a FormatException
                // instead of AddMap's ArgumentException.
                if (set.FindMap(mapName) != null)
                {
                    throw new FormatException($"Input actions definition has two maps named {mapName}.");
                }

                var map = set.AddMap(mapName);
                // Actions are created before the bindings are read because bindings refer to them
                // by name; the order of the two arrays in the JSON does not matter.
                foreach (var a in Array(m, "actions"))
                {
                    var name = Str(a, "name") ?? throw new FormatException($"An action of map {map.Name} has no name.");
                    var typeText = Str(a, "type") ?? "Button";
                    if (!Enum.TryParse<InputActionType>(typeText, ignoreCase: true, out var type))
                    {
                        throw new FormatException($"Action {map.Name}/{name} has unknown type '{typeText}' (Value or Button).");
                    }

                    if (map.FindAction(name) != null)
                    {
                        throw new FormatException($"Action map {map.Name} has two actions named {name}.");
                    }

                    map.AddAction(name, type, Str(a, "expectedControlType"));
                }

                foreach (var b in Array(m, "bindings"))
                {
                    var actionName = Str(b, "action") ?? throw new FormatException($"A binding of map {map.Name} names no action.");
                    var action = map.FindAction(actionName) ?? throw new FormatException($"A binding of map {map.Name} names unknown action '{actionName}'.");
                    var path = Str(b, "path") ?? throw new FormatException($"A binding of {map.Name}/{actionName} has no path.");
                    // Resolve silently skips a path it cannot split, so a malformed one is
                    // rejected here, where it can be reported.
                    if (!ControlPath.TrySplit(path, out _, out _))
                    {
                        throw new FormatException($"Binding path '{path}' of {map.Name}/{actionName} is not of the form <Layout>/control.");
                    }

                    // Parses the interactions text as well, and throws FormatException itself when
                    // that is malformed.
                    action.AddBinding(path, Str(b, "interactions"), Str(b, "groups"));
                }
            }

            foreach (var s in Array(root, "controlSchemes"))
            {
                var name = Str(s, "name") ?? throw new FormatException("A control scheme has no name.");
                var requirements = new List<DeviceRequirement>();
                foreach (var d in Array(s, "devices"))
                {
                    var path = Str(d, "devicePath") ?? throw new FormatException($"A device of control scheme {name} has no devicePath.");
                    // Only the JSON literal true makes a device optional; a missing value or the
                    // string "true" leaves it required.
                    var optional = d.TryGetProperty("isOptional", out var o) && o.ValueKind == JsonValueKind.True;
                    // Requirements hold bare layout names as IsOfLayout expects them:
                    // "<Touchscreen>" becomes "Touchscreen", and a name without brackets passes
                    // unchanged.
                    requirements.Add(new DeviceRequirement(path.Trim('<', '>'), optional));
                }

                // Without a bindingGroup the scheme's own name serves as the group its bindings
                // must carry.
                set.AddControlScheme(new InputControlScheme(name, Str(s, "bindingGroup") ?? name, requirements));
            }

            return set;
        }
    }

    /// <summary>
    /// A value of another kind, such as a number, is treated like a missing one, so the caller's
    /// default or error applies.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static IEnumerable<JsonElement> Array(JsonElement e, string name)
    {
        // A missing or null array means no entries, which makes the sections optional; any other
        // kind is an error.
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            // The System prefix is needed because this method's name hides the Array class.
            return System.Array.Empty<JsonElement>();
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"'{name}' must be an array.");
        }

        return v.EnumerateArray().ToList();
    }

    /// <summary>
    /// Actions that were never enabled return at once, since they have no system yet; Enable
    /// resolves them later with the filters then in force.
    /// </summary>
    private void ResolveAll()
    {
        foreach (var m in maps)
        {
            foreach (var a in m.Actions)
            {
                a.Resolve();
            }
        }
    }
}
