using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Services.Attribution;

/// <summary>The desktop attribution SDK: there is no store install to attribute, so it logs what it is given.</summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public bool Started { get; private set; }

    public void Start(string appToken, AttributionEnvironment environment)
    {
        Started = true;
        Debug.Log("[Attribution] Started (" + environment + ")");
    }

    public void TrackAdRevenue(AdRevenueRecord record)
        => Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Attribution] Ad revenue {0} {1} from {2}", record.Revenue, record.Currency, record.Network));
}
