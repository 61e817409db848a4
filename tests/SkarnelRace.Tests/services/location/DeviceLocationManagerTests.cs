/*
 * Tests the device location lookup, which takes two requests: an echo service returns the public
 * address, then a geolocation service is asked about that address and its JSON answer fills the
 * fields. The constructor registers settings that point at local stubs before it creates the
 * manager, and gathers the statuses raised by OnInitialized in `_reports`. Tests alter the stub's
 * Echo or Geo answer ahead of a lookup, run it through Init or a fetch method while stepping the
 * host, and then compare request counts, fields and logged errors.
 */
using Engine;
using TestSupport;
using Trevik.Services.ExternalServices.Location;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Services.Location;

public sealed class DeviceLocationManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly StubLocationServices _stub = new();
    private readonly DeviceLocationManager _location;
    private readonly List<ServiceStatus> _reports = new();

    public DeviceLocationManagerTests()
    {
        var settings = ScriptableAsset.CreateInstance<DeviceLocationSettings>();
        settings.IpAddressUrl = _stub.EchoUrl;
        settings.LocationUrl = _stub.LocationUrl;
        // Kept under the 10 seconds of Until, so a lookup that times out can still report before
        // the test is abandoned.
        settings.TimeoutSeconds = 2;
        Resources.Register(DeviceLocationSettings.SettingsPath, settings);
        _location = new DeviceLocationManager();
        _location.OnInitialized += (s, status) =>
        {
            Assert.Same(_location, s);
            _reports.Add(status);
        };
    }

    public void Dispose()
    {
        _log.Dispose();
        _stub.Dispose();
    }

    private T Wait<T>(Task<T> task)
    {
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    // Real requests travel meanwhile; the bound only keeps a broken test from hanging.
    private void Until(Func<bool> done)
    {
        if (!_host.StepUntilWithin(done, 10)) throw new TimeoutException("The lookup never ended.");
    }

    /// <summary>
    /// Init returns IN_PROGRESS at once and the outcome arrives later through OnInitialized. Single
    /// fails if two statuses have gathered, so a test that calls this twice must clear `_reports`
    /// in between.
    /// </summary>
    private ServiceStatus Init()
    {
        Assert.Equal(ServiceStatus.IN_PROGRESS, _location.Init());
        Until(() => _reports.Count > 0);
        return _reports.Single();
    }

    private IEnumerable<string> Errors => _log.Of(LogType.Error);

    [Fact]
    public void TheEchoedAddressIsLookedUpAndEveryFieldIsRead()
    {
        Assert.Equal(ServiceStatus.SUCCESS, Init());

        // Target includes the query, which shows that the echoed address is the one passed on.
        Assert.Equal("/json.gp?ip=203.0.113.7", Assert.Single(_stub.GeoRequests).Target);
        Assert.Equal(("203.0.113.7", "Lyon", "Auvergne", "FR", "France", "EU", "Europe", "Europe/Paris", "EUR"),
            (_location.Ip, _location.ApproxCity, _location.Region, _location.CountryCode, _location.CountryName,
             _location.ContinentCode, _location.ContinentName, _location.Timezone, _location.CurrencyCode));
        Assert.True(_location.IsDataAlreadyAvailable);
        Assert.Empty(Errors);
    }

    public static TheoryData<string, string, string, string, string> Answers => new()
    {
        // answer -> city, time zone, currency, country code
        { "{\"geoplugin_city\":\"Lyon\",\"geoplugin_countryCode\":\"FR\",\"geoplugin_currencyCode\":\"EUR\"}", "Lyon", null, "EUR", "FR" },
        { "{\"geoplugin_timezone\":\"Europe\\/Paris\"}", null, "Europe/Paris", null, null },
        { "{\r\n\t\"geoplugin_city\": \"Saint-\\u00C9tienne, Loire\",\r\n\t\"geoplugin_timezone\": \"UTC+01:00\"\r\n}", "Saint-Étienne, Loire", "UTC+01:00", null, null },
        { "{\"geoplugin_countryCode\":5,\"geoplugin_city\":{\"name\":\"Lyon\"},\"geoplugin_currencyCode\":\"\"}", null, null, null, "5" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheAnswerIsReadAsJson(string answer, string city, string timezone, string currency, string country)
    {
        _stub.Geo.Body = answer;
        Assert.Equal(ServiceStatus.SUCCESS, Init());
        Assert.Equal((city, timezone, currency, country), (_location.ApproxCity, _location.Timezone, _location.CurrencyCode, _location.CountryCode));
    }

    public static TheoryData<string, string> Echoes => new()
    {
        { "203.0.113.7\n", "/json.gp?ip=203.0.113.7" },
        { "  203.0.113.7 \r\n", "/json.gp?ip=203.0.113.7" },
        { "203.0.113.7&ip=198.51.100.1", null },
        { "203.0.113.7#x", null },
        { "../admin", null },
        { "2001:db8::1", null },
        { "1", null },
        { "<html>rate limited</html>", null },
    };

    [Theory]
    [MemberData(nameof(Echoes))]
    public void OnlyOneIPv4AddressFromTheEchoReachesTheNextRequest(string echo, string geoTarget)
    {
        _stub.Echo.Body = echo;
        var status = Init();
        if (geoTarget == null)
        {
            // A refused echo ends the lookup before the second request, and the rejected text is
            // not kept in Ip.
            Assert.Equal(ServiceStatus.FAILURE, status);
            Assert.Empty(_stub.GeoRequests);
            Assert.Null(_location.Ip);
            Assert.Contains(Errors, l => l.StartsWith("[shell]: LocationManager - Failed to fetch device public ip : the answer is not an IPv4 address"));
        }
        else
        {
            Assert.Equal(ServiceStatus.SUCCESS, status);
            Assert.Equal(geoTarget, Assert.Single(_stub.GeoRequests).Target);
            Assert.Equal("203.0.113.7", _location.Ip);
        }
    }

    [Fact]
    public void AFailedEchoIsLoggedAndAGetterAsksAgain()
    {
        _stub.Echo.Status = 500;
        Assert.Equal(ServiceStatus.FAILURE, Init());
        Assert.Contains(Errors, l => l.StartsWith("[shell]: LocationManager - Failed to fetch device public ip : System.Net.Http.HttpRequestException"));
        Assert.Empty(_stub.GeoRequests);

        // The failed Init left no data, so the getter starts a new lookup. The stub still answers
        // 500, hence a second echo request and a null result.
        Assert.Null(Wait(_location.GetCountryCode()));
        Assert.Equal(2, _stub.EchoRequests.Count);
    }

    [Fact]
    public void AKnownAddressIsNotAskedForAgainAndAnEmptyEchoGivesNoAddress()
    {
        Init();
        Assert.True(Wait(_location.FetchLocationDataForCurrentDevice()));
        // Init made one request of each kind. The fetch reuses the stored Ip, so only the
        // geolocation count rises, to 2.
        Assert.Equal((1, 2), (_stub.EchoRequests.Count, _stub.GeoRequests.Count));

        // Reset drops the stored Ip, which forces a second echo request. An empty body then stops
        // the lookup without a geolocation request, so the counts become (2, 2). Unlike malformed
        // text, it logs no error and leaves Ip as an empty string, not null.
        _location.Reset();
        _stub.Echo.Body = "";
        Assert.False(Wait(_location.FetchLocationDataForCurrentDevice()));
        Assert.Equal((2, 2), (_stub.EchoRequests.Count, _stub.GeoRequests.Count));
        Assert.Equal(string.Empty, _location.Ip);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// "drop" and "500" are switches for the stub, not bodies. A null error marks the silent case:
    /// valid JSON with none of the expected fields makes the fetch return false but logs nothing.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "{\"a\":\"b\"}", null },
        { "{\"geoplugin_city\":\"Ly", "[shell]: LocationManager - Failed to fetch location data : " },
        { "drop", "[shell]: LocationManager - Failed to fetch location data : " },
        { "500", "[shell]: LocationManager - Failed to fetch location data : " },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadGeolocationAnswerLeavesTheFieldsAsTheyWere(string answer, string error)
    {
        // Fills the fields with Lyon and FR first, so that a later failed answer that overwrote or
        // cleared them would show.
        Init();
        if (answer == "drop") _stub.Geo.Drop = true;
        else if (answer == "500") _stub.Geo.Status = 500;
        else _stub.Geo.Body = answer;

        Assert.False(Wait(_location.FetchLocationDataForCurrentDevice()));
        Assert.Equal(("Lyon", "FR"), (_location.ApproxCity, _location.CountryCode));
        if (error == null) Assert.Empty(Errors);
        else Assert.Contains(Errors, l => l.StartsWith(error));
    }

    [Fact]
    public void AResetClearsTheFieldsButNotTheAvailabilityAndALaterInitAsksBothAgain()
    {
        Init();
        _location.Reset();
        // The flag records that data was obtained once; it stays true although each field is null
        // again.
        Assert.True(_location.IsDataAlreadyAvailable);
        Assert.All(new[] { _location.Ip, _location.ApproxCity, _location.Region, _location.CountryCode, _location.CountryName,
            _location.ContinentCode, _location.ContinentName, _location.Timezone, _location.CurrencyCode }, Assert.Null);
        // Init expects a single status in the list, so the one from the first run has to go.
        _reports.Clear();
        Assert.Equal(ServiceStatus.SUCCESS, Init());
        Assert.Equal((2, 2), (_stub.EchoRequests.Count, _stub.GeoRequests.Count));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "http://198.51.100.1/", "Insecure connection not allowed" },
        { "https://echo.example/", "Cannot connect to destination host" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void PlainHttpOffThisMachineAndAnyHostWithTheNetworkOffFailAtOnce(string echoUrl, string reason)
    {
        using var off = Engine.Net.HttpTransport.UseNetworkOff();
        var settings = ScriptableAsset.CreateInstance<DeviceLocationSettings>();
        settings.IpAddressUrl = echoUrl;
        settings.LocationUrl = _stub.LocationUrl;
        Resources.Register(DeviceLocationSettings.SettingsPath, settings);
        // The class constructor already registered stub settings under the same path. Unloading
        // after the new registration lets the manager created next load `echoUrl` and not settings
        // loaded before.
        Resources.UnloadAll();
        var location = new DeviceLocationManager();

        var ip = location.FetchPublicIPv4();

        // Refused before any connection or name look-up: the answer is there at once.
        Assert.True(ip.IsCompleted);
        Assert.Null(Wait(ip));
        Assert.Contains(Errors, l => l.Contains(reason));
    }
}
