/*
 * Turns game and purchase events into string-valued events for the attribution SDK. The short
 * overloads wrap their argument in a dictionary and end in the dictionary overload, which drops
 * one event name and formats the other values. Purchases take their own path, with a fixed set of
 * values. Both paths call the delegate for the SDK when they send, so nothing is resolved at
 * construction.
 */
using System.Globalization;
using Korvane.Analytics.Local;

namespace Korvane.Analytics;

/// <summary>Sends events to the attribution service's in-app events, as text values.</summary>
public sealed class AttributionPlatform : IAnalyticsPlatform
{
    /// <summary>An event the attribution service never receives.</summary>
    public const string DroppedEvent = "TotalSeconds";

    private static readonly string[] TagList = ["ia", "attribution"];
    private readonly Func<IAttributionSdk> sdk;

    public AttributionPlatform(Func<IAttributionSdk> sdk) => this.sdk = sdk;

    public IReadOnlyList<string> Tags => TagList;

    public void TrackGameEvent(string eventName, Dictionary<string, object> parameters)
    {
        if (eventName == DroppedEvent)
        {
            return;
        }

        var values = new Dictionary<string, string>(parameters.Count, StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
        {
            // Null becomes an empty string, and the invariant culture keeps 0.5 as "0.5" where a
            // comma locale would give "0,5".
            values[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }

        sdk().SendEvent(eventName, values);
    }

    public void TrackGameEvent(string eventName) => TrackGameEvent(eventName, new Dictionary<string, object>());

    public void TrackGameEvent(string eventName, string key, int value) => TrackGameEvent(eventName, new Dictionary<string, object> { [key] = value });

    public void TrackGameEvent(string eventName, string key, string value) => TrackGameEvent(eventName, new Dictionary<string, object> { [key] = value });

    /// <summary>A purchase; <paramref name="cartType"/> and <paramref name="receiptInApp"/> are not sent.</summary>
    public void TrackBusinessEvent(string currency, double amount, SpendingInfo info, string cartType, string receiptInApp, string transactionId)
    {
        ArgumentNullException.ThrowIfNull(info);
        var values = new Dictionary<string, string>(8, StringComparer.Ordinal)
        {
            [AttributionNames.Currency] = currency,
            [AttributionNames.Revenue] = amount.ToString(CultureInfo.InvariantCulture),
            [AttributionNames.Quantity] = "1",
            [AttributionNames.ContentType] = info.ItemType,
            [AttributionNames.ContentId] = info.ItemId,
            [AttributionNames.ReceiptId] = transactionId,
        };
        var service = sdk();
        // Must precede SendEvent, because LocalAttributionSdk writes its current code into the
        // event line. The code stays set, so later game events carry it too.
        service.SetCurrencyCode(currency);
        service.SendEvent(AttributionNames.PurchaseEvent, values);
    }
}
