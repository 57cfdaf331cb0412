/*
 * Hands the text of one config key to a callback, trying two providers in turn. ApplyConfigOf
 * reads and assigns from the primary, and any failure there is logged and leads to the same
 * attempt on the secondary.
 */
using System.Globalization;
using Engine;

namespace Korvane.Configs;

/// <summary>Applies a key from the primary provider and, when that fails, from the secondary one.</summary>
public class BackedUpConfigApplier
{
    public BackedUpConfigApplier(IConfigProvider primary, IConfigProvider secondary)
    {
        Primary = primary;
        Secondary = secondary;
    }

    public IConfigProvider Primary { get; }

    public IConfigProvider Secondary { get; }

    public void ApplyConfigOf(string key, Action<string> assign, bool useMultiConfig)
    {
        ArgumentNullException.ThrowIfNull(assign);
        try
        {
            // Assigning sits inside the try, so text that is found but cannot be parsed also falls
            // back. The callback may thus run twice and must tolerate that.
            assign(Read(Primary, key, useMultiConfig));
            return;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Exception while applying primary config values for key {0}, mc: {1}:\r\n{2}", key, useMultiConfig, e));
        }

        try
        {
            assign(Read(Secondary, key, useMultiConfig));
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Exception while applying secondary (!!!) config values for key {0}, mc: {1}:\r\n{2}", key, useMultiConfig, e));
            // Nothing is left to try, so the caller gets the secondary's exception; the primary's
            // is only in the log.
            throw;
        }
    }

    private static string Read(IConfigProvider provider, string key, bool useMultiConfig) =>
        useMultiConfig ? provider.GetMultiConfigOf(key) : provider.GetConfigOf(key);
}
