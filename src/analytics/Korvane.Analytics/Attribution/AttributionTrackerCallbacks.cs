/*
 * Passes the install's origin on to cloud analytics once the attribution SDK answers. A successful
 * callback is traced and parsed, then Apply logs up to two events and writes the user properties.
 * The other callbacks only trace. Both services are injected and must be set before a callback
 * arrives.
 */
using Engine;
using Engine.Injection;
using Korvane.Analytics.Local;

namespace Korvane.Analytics;

/// <summary>
/// Receives the attribution service's callbacks and turns the install's conversion data into cloud analytics
/// events and user properties. Lives on "AttributionObject" for the whole run.
/// </summary>
public sealed class AttributionTrackerCallbacks : Component, IAttributionCallbacks
{
    public const string ObjectName = "AttributionObject";
    public const string FirstOpenEvent = "ia_first_open";
    public const string CategoryProperty = "ia_category";

    [Inject]
    public ICloudAnalyticsSdk Cloud { get; set; } = null!;

    [Inject]
    public IAttributionSdk Sdk { get; set; } = null!;

    protected override void Awake()
    {
        // Conversion data arrives after a delay, so the receiver has to outlive a scene change in
        // between.
        SceneObject.DontDestroyOnLoad(SceneObject);
        Log.Info("AttributionTrackerCallbacks on Start");
    }

    public void OnConversionDataSuccess(string conversionData)
    {
        Sdk.Trace("didReceiveConversionData", conversionData);
        // Parsing and applying share one catch, so bad data is logged instead of throwing into the
        // SDK's delivery routine. If Apply fails midway, the events and properties already sent
        // remain.
        try
        {
            Apply(AttributionData.Parse(conversionData));
        }
        catch (Exception e)
        {
            Log.Exception("The attribution conversion data could not be used", e);
        }
    }

    public void OnConversionDataFail(string error) => Sdk.Trace("didReceiveConversionDataWithError", error);

    public void OnAppOpenAttribution(string attributionData) => Sdk.Trace("onAppOpenAttribution", attributionData);

    public void OnAppOpenAttributionFailure(string error) => Sdk.Trace("onAppOpenAttributionFailure", error);

    private void Apply(AttributionData data)
    {
        var campaign = CloudParameter.Of(CloudNames.CampaignParameter, data.Campaign ?? "");
        var source = CloudParameter.Of(CloudNames.SourceParameter, data.MediaSource ?? "");
        if (data.IsFirstLaunch)
        {
            // A missing cost is logged as 0 here, so only the user properties below can tell it
            // apart from a real zero.
            Cloud.LogEvent(FirstOpenEvent,
            [
                campaign,
                source,
                CloudParameter.Of("status", data.IaStatus ?? ""),
                CloudParameter.Of("cost_cents_usd", data.CostCentsUsd ?? 0f),
                CloudParameter.Of("orig_cost", data.OrigCost ?? 0f),
            ]);
        }

        // Tests for null, not for empty text: an organic install that names no campaign logs no
        // campaign details.
        if (data.Campaign != null)
        {
            Cloud.LogEvent(CloudNames.CampaignDetailsEvent, [campaign, source]);
        }

        // These are written on each successful delivery, with empty text for missing names and
        // ids, so an older value is replaced and not left behind.
        Cloud.SetUserProperty("ia_campaign", data.Campaign ?? "");
        Cloud.SetUserProperty("ia_campaign_id", data.CampaignID ?? "");
        Cloud.SetUserProperty("ia_cost_cents", AttributionData.Text(data.CostCentsUsd));
        Cloud.SetUserProperty("ia_orig_cost", AttributionData.Text(data.OrigCost));
        Cloud.SetUserProperty("ia_media_source", data.MediaSource ?? "");
        Cloud.SetUserProperty("ia_status", data.IaStatus ?? "");
        Cloud.SetUserProperty("ia_adgroup_id", data.AdGroupID ?? "");
        Cloud.SetUserProperty("ia_adset", data.Adset ?? "");
        Cloud.SetUserProperty("ia_adset_id", data.AdsetID ?? "");
        Cloud.SetUserProperty("ia_cpi", data.Cpi ?? "");
        Cloud.SetUserProperty("ia_channel", data.IaChannel ?? "");
        // The null check is also needed because CampaignCategory.Of calls a method on the name.
        // For example, "0|a|b|Sports|x" gives "sports". Later launches do not touch the category.
        if (data.IsFirstLaunch && data.Campaign != null)
        {
            Cloud.SetUserProperty(CategoryProperty, CampaignCategory.Of(data.Campaign));
        }

        Log.Info(data.ToString());
    }
}
