/*
 * Runs two scripted endpoints on a single stub server, so code that looks up its public address
 * and then its location can be tested locally. Each route builds its reply from its peer's current
 * properties when a request arrives, so a test may change them between requests. Requests are told
 * apart by path alone.
 */
using System.Text;

namespace TestSupport;

/// <summary>
/// The public-IP echo (GET /) and the IP geolocation service (GET /json.gp?ip=…) on one 127.0.0.1
/// server. Each answers 200 with its scripted body unless a knob says otherwise.
/// </summary>
public sealed class StubLocationServices : IDisposable
{
    public const string Lyon =
        "{\"geoplugin_request\":\"203.0.113.7\",\"geoplugin_city\":\"Lyon\",\"geoplugin_region\":\"Auvergne\",\"geoplugin_countryCode\":\"FR\","
        + "\"geoplugin_countryName\":\"France\",\"geoplugin_continentCode\":\"EU\",\"geoplugin_continentName\":\"Europe\","
        + "\"geoplugin_timezone\":\"Europe/Paris\",\"geoplugin_currencyCode\":\"EUR\",\"geoplugin_status\":200}";

    public StubLocationServices()
    {
        Server = new StubHttpServer();
        Server.Route("/").Respond(_ => Echo.Reply());
        Server.Route("/json.gp").Respond(_ => Geo.Reply());
    }

    public StubHttpServer Server { get; }

    public Peer Echo { get; } = new() { Body = "203.0.113.7" };

    public Peer Geo { get; } = new() { Body = Lyon };

    public string EchoUrl => Server.BaseUrl + "/";

    /// <summary>
    /// Ends at "ip=" so that the caller appends the address. Routing ignores the query, so any
    /// address gets the same scripted body.
    /// </summary>
    public string LocationUrl => Server.BaseUrl + "/json.gp?ip=";

    public IReadOnlyList<StubRequest> EchoRequests => Server.RequestsTo("/");

    public IReadOnlyList<StubRequest> GeoRequests => Server.RequestsTo("/json.gp");

    public void Dispose() => Server.Dispose();

    /// <summary>One peer's script; changes apply to the next request.</summary>
    public sealed class Peer
    {
        public int Status { get; set; } = 200;
        public string Body { get; set; } = string.Empty;
        public TimeSpan Delay { get; set; }
        public bool Hang { get; set; }
        public bool Drop { get; set; }

        /// <summary>
        /// Builds a fresh reply per request, so a later change to the peer does not alter one
        /// already handed out. A null body is sent as empty.
        /// </summary>
        internal StubReply Reply() => new()
        {
            Status = Status,
            Body = Encoding.UTF8.GetBytes(Body ?? string.Empty),
            Delay = Delay,
            Hang = Hang,
            Drop = Drop,
        };
    }
}
