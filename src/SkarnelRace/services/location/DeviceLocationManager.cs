using System.Net;
using System.Net.Sockets;
using Engine.Net;
using Trevik.Libs.JSON;
using Trevik.Services.UI.UltimateConsole;
using Trevik.ServicesManager;

namespace Trevik.Services.ExternalServices.Location;

/// <summary>
/// The device's approximate location, from its public IPv4 address: an echo service gives the
/// address, a geolocation service its city, region, country, continent, time zone and currency.
/// The answers are kept for the run only. Requests run off the main thread; every wait resumes
/// on it, where the fields are written.
/// </summary>
public class DeviceLocationManager : IServiceAsync
{
    public const string CITY = "geoplugin_city";
    public const string REGION = "geoplugin_region";
    public const string COUNTRY_CODE = "geoplugin_countryCode";
    public const string COUNTRY_NAME = "geoplugin_countryName";
    public const string CONTINENT_CODE = "geoplugin_continentCode";
    public const string CONTINENT_NAME = "geoplugin_continentName";
    public const string TIMEZONE = "geoplugin_timezone";
    public const string CURRENCY_CODE = "geoplugin_currencyCode";

    public static readonly char[] TrimmedChars = { '"', ' ', '\n' };

    private bool _isDataAlreadyAvailable;
    private string _ip;
    private string _approxCity;
    private string _region;
    private string _countryCode;
    private string _countryName;
    private string _continentCode;
    private string _continentName;
    private string _timezone;
    private string _currencyCode;

    private readonly DeviceLocationSettings _settings = DeviceLocationSettings.Load();

    public virtual event Action<IServiceAsync, ServiceStatus> OnInitialized;

    public string GET_IP_ADDRESS_URL => _settings.IpAddressUrl;

    public string GET_LOCATION_URL => _settings.LocationUrl;

    public bool IsDataAlreadyAvailable => _isDataAlreadyAvailable;
    public string Ip => _ip;
    public string ApproxCity => _approxCity;
    public string Region => _region;
    public string CountryCode => _countryCode;
    public string CountryName => _countryName;
    public string ContinentCode => _continentCode;
    public string ContinentName => _continentName;
    public string Timezone => _timezone;
    public string CurrencyCode => _currencyCode;

    public virtual ServiceStatus Init()
    {
        _ = RetrieveIpAndLocationData();
        return ServiceStatus.IN_PROGRESS;
    }

    public virtual void Reset()
    {
        _ip = _approxCity = _region = _countryCode = _countryName = null;
        _continentCode = _continentName = _timezone = _currencyCode = null;
    }

    public async Task<string> GetIp()
    {
        if (string.IsNullOrEmpty(_ip)) await FetchPublicIPv4();
        return _ip;
    }

    public Task<string> GetApproxCity() => Field(() => _approxCity);
    public Task<string> GetRegionName() => Field(() => _region);
    public Task<string> GetCountryCode() => Field(() => _countryCode);
    public Task<string> GetCountryName() => Field(() => _countryName);
    public Task<string> GetContinentCode() => Field(() => _continentCode);
    public Task<string> GetContinentName() => Field(() => _continentName);
    public Task<string> GetTimezone() => Field(() => _timezone);
    public Task<string> GetCurrencyCode() => Field(() => _currencyCode);

    private async Task<string> Field(Func<string> read)
    {
        if (string.IsNullOrEmpty(read())) await FetchLocationDataForCurrentDevice();
        return read();
    }

    public async Task RetrieveIpAndLocationData()
    {
        bool ok;
        try { ok = await FetchLocationDataForCurrentDevice(); }
        catch (Exception ex)
        {
            // The container waits for this report without a time-out: it must come whatever happens.
            ShellLog.LogError("LocationManager - Failed to fetch location data : " + ex);
            ok = false;
        }
        OnInitialized?.Invoke(this, ok ? ServiceStatus.SUCCESS : ServiceStatus.FAILURE);
    }

    public async Task<bool> FetchLocationDataForCurrentDevice()
    {
        if (string.IsNullOrEmpty(_ip) && await FetchPublicIPv4() == null) return false;
        return await FetchLocationDataWithPublicIp(_ip);
    }

    /// <summary>
    /// The public address; none when the echo fails or answers anything but one IPv4 address. The
    /// answer goes into the next request's address, so nothing else is taken from it.
    /// </summary>
    public async Task<string> FetchPublicIPv4()
    {
        string body;
        try { body = await GetString(GET_IP_ADDRESS_URL); }
        catch (Exception ex)
        {
            ShellLog.LogError("LocationManager - Failed to fetch device public ip : " + ex);
            return null;
        }
        string text = body?.Trim() ?? string.Empty;
        if (text.Length == 0)
        {
            _ip = string.Empty;
            return null;
        }
        if (!IsDottedIPv4(text))
        {
            ShellLog.LogError("LocationManager - Failed to fetch device public ip : the answer is not an IPv4 address: " + Shorten(text));
            return null;
        }
        _ip = text;
        return _ip;
    }

    private static bool IsDottedIPv4(string text) =>
        IPAddress.TryParse(text, out var address) && address.AddressFamily == AddressFamily.InterNetwork
        && address.ToString() == text;

    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "…";

    public async Task<bool> FetchLocationDataWithPublicIp(string ipv4)
    {
        if (string.IsNullOrEmpty(ipv4))
        {
            ShellLog.LogWarning("Please provide a valid IPV4 address");
            return false;
        }
        try
        {
            string response = await GetString(GET_LOCATION_URL + Uri.EscapeDataString(ipv4));
            return FillInformationWithResponse(response);
        }
        catch (Exception ex)
        {
            ShellLog.LogError("LocationManager - Failed to fetch location data : " + ex);
            return false;
        }
    }

    /// <summary>
    /// Reads the eight members of the geolocation answer, a JSON object. True when at least one
    /// was filled; fields it does not name keep their values. Malformed JSON throws.
    /// </summary>
    public bool FillInformationWithResponse(string response)
    {
        bool result = false;
        if (JSON.Parse(response) is JSONObject answer)
        {
            result |= Read(answer, CITY, ref _approxCity);
            result |= Read(answer, REGION, ref _region);
            result |= Read(answer, COUNTRY_CODE, ref _countryCode);
            result |= Read(answer, COUNTRY_NAME, ref _countryName);
            result |= Read(answer, CONTINENT_CODE, ref _continentCode);
            result |= Read(answer, CONTINENT_NAME, ref _continentName);
            result |= Read(answer, TIMEZONE, ref _timezone);
            result |= Read(answer, CURRENCY_CODE, ref _currencyCode);
        }
        _isDataAlreadyAvailable |= result;
        return result;
    }

    // Strings, and numbers or booleans as their text; a nested object or array is no location value.
    private static bool Read(JSONObject answer, string name, ref string field)
    {
        if (!answer.Has(name)) return false;
        var node = answer[name];
        if (node is JSONObject or JSONArray || JSONNode.IsNullLike(node)) return false;
        return DidSetPropertyWithValue(ref field, node.Value);
    }

    public static bool DidSetPropertyWithValue(ref string prop, string value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        prop = value;
        return true;
    }

    // One client per request, released afterwards. The switch and the address rules of the engine's
    // own requests hold here too: no plain http off this machine, nothing off it with the network off.
    private async Task<string> GetString(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new HttpRequestException(RequestErrors.MalformedUrl + ": " + url);
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new HttpRequestException(RequestErrors.InsecureConnection + ": " + url);
        if (HttpTransport.NetworkOff && !uri.IsLoopback)
            throw new HttpRequestException(RequestErrors.CannotConnect + " (the network is off): " + url, null, null);
        using var client = new HttpClient(NetworkOffHandler.Apply(HttpTransport.CreateHandler()), disposeHandler: true)
        {
            Timeout = TimeSpan.FromSeconds(Math.Max(1, _settings.TimeoutSeconds)),
        };
        return await client.GetStringAsync(uri);
    }
}
