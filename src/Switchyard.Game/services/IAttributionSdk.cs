namespace Switchyard.Game.Services;

/// <summary>One ad-revenue report: where the revenue came from, how much, and which ad earned it.</summary>
public sealed class AdRevenue(string source)
{
    /// <summary>The identifier of the ad network that reports the revenue.</summary>
    public string Source { get; } = source;

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public string? AdRevenueNetwork { get; set; }

    public string? AdRevenueUnit { get; set; }

    public string? AdRevenuePlacement { get; set; }

    /// <summary>Sets the amount and the currency it is counted in.</summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>An attribution service that collects the revenue of ad impressions.</summary>
public interface IAttributionSdk
{
    /// <summary>The source identifier under which revenue reported by the ad-mediation network is filed.</summary>
    const string AdMediationSource = "ad_mediation";

    /// <summary>Makes an empty report for revenue from a source.</summary>
    AdRevenue MakeAdRevenue(string source);

    /// <summary>Sends a report.</summary>
    void TrackAdRevenue(AdRevenue record);
}
