using System.Text;
using System.Text.Json;

namespace TestSupport;

/// <summary>
/// A stand-in for the studio's back office on 127.0.0.1: routes answer with the envelope
/// {"status","data","errors"} (plus "error", the first message), check the form fields they
/// require, and staff routes check the staff token. Any route can also answer slowly, hang, drop
/// the connection, cut the body or send text that is not JSON.
/// </summary>
public sealed class StubBackOffice : IDisposable
{
    public const int FormError = 408;
    public const int WrongToken = 601;
    public const int NotLoggedIn = 607;

    public StubBackOffice() => Server = new StubHttpServer();

    public StubHttpServer Server { get; }

    public string BaseUrl => Server.BaseUrl;

    /// <summary>The token a staff call must carry in its "token" field.</summary>
    public string StaffToken { get; set; } = "staff-token";

    public IReadOnlyList<StubRequest> Requests => Server.Requests;

    public IReadOnlyList<StubRequest> RequestsTo(string path) => Server.RequestsTo(path);

    /// <summary>Scripts the route at <paramref name="path"/> (as the server sees it, prefix included).</summary>
    public BackOfficeRoute On(string path) => new(Server.Route(path, "POST"), this);

    /// <summary>The staff login: answers the staff token for the right mail and password, else 600.</summary>
    public BackOfficeRoute Login(string path, string mail, string password) =>
        On(path).Require("mail", "password").Answer(r =>
            Field(r, "mail") == mail && Field(r, "password") == password
                ? Envelope.Ok("{\"token\":" + JsonSerializer.Serialize(StaffToken) + "}")
                : Envelope.Fail(600, "Wrong password"));

    public static string Field(StubRequest r, string name) => r.Form.FirstOrDefault(f => f.Key == name).Value;

    public void Dispose() => Server.Dispose();
}

/// <summary>Envelope texts the back office sends.</summary>
public static class Envelope
{
    public static string Ok(string dataJson = "{}") => "{\"status\":1,\"data\":" + dataJson + "}";

    public static string Fail(int code, string message) =>
        "{\"status\":0,\"data\":{},\"error\":" + JsonSerializer.Serialize(message) + ",\"errors\":[{\"code\":" + code + ",\"message\":" + JsonSerializer.Serialize(message) + "}]}";
}

/// <summary>One scripted back-office route.</summary>
public sealed class BackOfficeRoute
{
    private readonly StubRoute _route;
    private readonly StubBackOffice _office;
    private readonly List<string> _required = new();
    private Func<StubRequest, string> _answer = _ => Envelope.Ok();
    private bool _staff;
    private TimeSpan _delay;
    private bool _hang, _drop, _cut;
    private string _raw;
    private int _status = 200;

    internal BackOfficeRoute(StubRoute route, StubBackOffice office)
    {
        _route = route;
        _office = office;
        _route.Respond(Reply);
    }

    /// <summary>Every request must carry these form fields, else 408.</summary>
    public BackOfficeRoute Require(params string[] fields)
    {
        _required.AddRange(fields);
        return this;
    }

    /// <summary>A staff route: "device" = "editor", a "deviceId", and the staff token (607 without one, 601 for a wrong one).</summary>
    public BackOfficeRoute Staff()
    {
        _staff = true;
        return this;
    }

    public BackOfficeRoute Ok(string dataJson = "{}") => Answer(_ => Envelope.Ok(dataJson));

    public BackOfficeRoute Fail(int code, string message) => Answer(_ => Envelope.Fail(code, message));

    /// <summary>Answers each request with this envelope text.</summary>
    public BackOfficeRoute Answer(Func<StubRequest, string> envelope)
    {
        _answer = envelope;
        return this;
    }

    /// <summary>Sends this body as it is (malformed JSON, an array, nothing) with the status given.</summary>
    public BackOfficeRoute Raw(string body, int status = 200)
    {
        _raw = body;
        _status = status;
        return this;
    }

    public BackOfficeRoute Slow(TimeSpan delay)
    {
        _delay = delay;
        return this;
    }

    public BackOfficeRoute Hang()
    {
        _hang = true;
        return this;
    }

    public BackOfficeRoute Drop()
    {
        _drop = true;
        return this;
    }

    public BackOfficeRoute CutBody()
    {
        _cut = true;
        return this;
    }

    private StubReply Reply(StubRequest request)
    {
        string body = _raw ?? Check(request) ?? _answer(request);
        return new StubReply
        {
            Status = _status,
            Body = Encoding.UTF8.GetBytes(body),
            ContentType = "application/json; charset=utf-8",
            Delay = _delay,
            Hang = _hang,
            Drop = _drop,
            Cut = _cut,
        };
    }

    private string Check(StubRequest request)
    {
        var missing = _required.Where(f => request.Form.All(p => p.Key != f)).ToArray();
        if (missing.Length > 0) return Envelope.Fail(StubBackOffice.FormError, "Missing " + string.Join(", ", missing));
        if (!_staff) return null;
        if (StubBackOffice.Field(request, "device") != "editor" || string.IsNullOrEmpty(StubBackOffice.Field(request, "deviceId")))
            return Envelope.Fail(StubBackOffice.FormError, "Not a staff device");
        string token = StubBackOffice.Field(request, "token");
        if (token == null) return Envelope.Fail(StubBackOffice.NotLoggedIn, "Not logged in");
        return token == _office.StaffToken ? null : Envelope.Fail(StubBackOffice.WrongToken, "Wrong token");
    }
}
