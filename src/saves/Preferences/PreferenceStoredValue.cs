using Engine;

namespace Korvane.Saves;

/// <summary>
/// A small user setting (a boolean or an enumeration) kept in the preference store under "local:" + key:
/// restored when made, written through on every change, and reported to a listener.
/// </summary>
public sealed class PreferenceStoredValue<T>
    where T : struct
{
    private const string KeyPrefix = "local:";
    private readonly string key;
    private readonly Action<T> onValueChanged;
    private T value;

    public PreferenceStoredValue(string key, Action<T>? onValueChanged, T defaultValue)
    {
        this.key = key ?? throw new ArgumentNullException(nameof(key));
        this.onValueChanged = onValueChanged ?? (_ => { });
        value = Restore(defaultValue);
        this.onValueChanged(value);
    }

    public PreferenceStoredValue(string key, T defaultValue)
        : this(key, null, defaultValue)
    {
    }

    public string FullKey => KeyPrefix + key;

    public T Value
    {
        get => value;
        set
        {
            this.value = value;
            Write(value);
            onValueChanged(value);
        }
    }

    private static Exception Unsupported() =>
        new NotSupportedException($"type {typeof(T)} is not supported yet in PreferenceStoredValue");

    private void Write(T v)
    {
        if (v is bool b)
        {
            Prefs.SetString(FullKey, b ? "True" : "False");
        }
        else if (typeof(T).IsEnum)
        {
            Prefs.SetString(FullKey, v.ToString()!);
        }
        else
        {
            throw Unsupported();
        }
    }

    private T Restore(T defaultValue)
    {
        if (typeof(T) != typeof(bool) && !typeof(T).IsEnum)
        {
            throw Unsupported();
        }

        if (!Prefs.HasKey(FullKey))
        {
            Write(defaultValue);
            return defaultValue;
        }

        var text = Prefs.GetString(FullKey);
        if (typeof(T) == typeof(bool))
        {
            return (T)(object)(text == "True");
        }

        // Only names: a number would "parse" to a value the enumeration may not have. A name that no longer
        // exists (an older build's value, a hand-edited file) falls back to the default instead of failing.
        if (!Enum.GetNames(typeof(T)).Contains(text, StringComparer.Ordinal))
        {
            Log.Warning($"Stored value \"{text}\" of {FullKey} is not a {typeof(T).Name}; using {defaultValue}");
            Write(defaultValue);
            return defaultValue;
        }

        return Enum.Parse<T>(text);
    }
}
