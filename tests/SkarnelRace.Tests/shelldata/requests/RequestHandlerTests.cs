/*
 * Checks what RequestHandler puts on the wire and how it turns answers into resolved or rejected
 * promises. Tests script a path on the scope's back office, post through the handler, then settle
 * the promise and inspect the recorded fields. Staff calls also depend on the session held per
 * environment by MemberController, so those tests open one first. The later tests cover transport
 * failures, file uploads and the text and JSON forms of responses.
 */
using Engine.Net;
using Engine.Promises;
using Trevik.Services.DevTools.Language;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Request;
using Trevik.Services.GamingCloud;

namespace SkarnelRace.Tests.ShellData.Requests;

/// <summary>A handler standing in for a network where no name resolves.</summary>
internal sealed class UnknownHostHandler : HttpMessageHandler
{
    /// <summary>
    /// Throws before anything is sent. The NameResolutionError kind is what separates this from
    /// other connection failures, so that tests can expect CannotResolveHost.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
        throw new HttpRequestException(HttpRequestError.NameResolutionError, "Name or service not known");
}

public class RequestHandlerTests
{
    private static JSONObject Obj(string json) => (JSONObject)JSON.Parse(json);

    [Fact]
    public void AnOrdinaryCallPostsTheCallersFieldsThenTheCommonOnesToThePrefixedRoute()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/public/member/login").Require("mail", "password", "device").Ok();
        var parameters = Obj("{\"mail\":\"m\",\"password\":\"p\"}");

        var response = scope.Resolved(RequestHandler.Post("/public/member/login", parameters));

        Assert.True(response.IsSuccess);
        var sent = scope.Office.RequestsTo("/org1.app1/public/member/login").Single();
        // The comparison is ordered: the caller's fields come first, then version, language and
        // device. A change in the order of appending fails here even if the same fields are sent.
        Assert.Equal(new[] { "mail=m", "password=p", "app_version=1.2.0", "language=fr", "device=android" }, BackOfficeScope.Fields(sent));
        // The caller's object is never changed by the request layer.
        Assert.Equal("{\"mail\":\"m\",\"password\":\"p\"}", parameters.ToString());
    }

    [Fact]
    public void SignedRoutesGetATimestampButStaffCallsGetOnlyTheStaffMembers()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/x/signed/y").Ok();
        scope.OpenStaffSession();

        scope.Resolved(RequestHandler.Post("/x/signed/y", Obj("{\"a\":1}")));
        scope.Resolved(RequestHandler.PostAsAdmin("/x/signed/y", parameters: Obj("{\"a\":1}")));

        var sent = scope.Office.RequestsTo("/org1.app1/x/signed/y");
        var ordinary = BackOfficeScope.Fields(sent[0]);
        Assert.Equal("a=1", ordinary[0]);
        // Thirteen digits is the width of present-day Unix time in milliseconds; a value in
        // seconds would have ten and fail the match.
        Assert.Matches("^timestamp=\\d{13}$", ordinary[1]);
        Assert.Equal(new[] { "app_version=1.2.0", "language=fr", "device=android" }, ordinary[2..]);
        // The route still contains "signed", but the staff call carries no timestamp, version or
        // language. It adds the editor device, a device id built from the machine's identifier,
        // and the session token.
        Assert.Equal(new[] { "a=1", "device=editor", "deviceId=ADMIN_" + Platform.PlatformServices.Device.UniqueIdentifier, "token=staff-token" },
            BackOfficeScope.Fields(sent[1]));
    }

    [Theory]
    [InlineData(null, null, "/api/r")]
    [InlineData("org1", null, "/org1/r")]
    [InlineData(null, "app1", "/app1/r")]
    [InlineData("org1", "app1", "/org1.app1/r")]
    // An empty slug is no slug: never "/.app1/r".
    [InlineData("", "app1", "/app1/r")]
    [InlineData("org1", "", "/org1/r")]
    public void UrlsArePrefixedWithTheSlugsThereAre(string org, string app, string path) =>
        Assert.Equal("https://s" + path, RequestHandler.GetURL("/r", "https://s", org, app));

    [Fact]
    public void WithoutASelectedApplicationTheRouteGoesUnderApiWithoutAVersion()
    {
        using var scope = new BackOfficeScope(selectApplication: false);
        scope.Office.On("/api/public/a").Ok();
        scope.Resolved(RequestHandler.Post("/public/a"));
        // With no application selected there is no version to report, so app_version is left out
        // rather than sent blank.
        Assert.Equal(new[] { "language=fr", "device=android" }, BackOfficeScope.Fields(scope.Office.RequestsTo("/api/public/a").Single()));
        // A route that is already a full address comes back unchanged, ignoring both the base and
        // the slugs.
        Assert.Equal("https://h/p", RequestHandler.GetURL("https://h/p", "https://s", "o", "a"));
    }

    /// <summary>
    /// Two cases share the body with codes 601 and 100: both reject with 601 because it comes
    /// first, but only the staff call loses its session. A zero status without errors, an array and
    /// cut-off JSON all reject with something other than a TrevikError and leave the session open.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":1}", true, null, null, true)]
    [InlineData("{\"status\":0,\"errors\":[{\"code\":601,\"message\":\"x\"},{\"code\":100,\"message\":\"y\"}]}", true, 601, "x", false)]
    [InlineData("{\"status\":0,\"errors\":[{\"code\":601,\"message\":\"x\"},{\"code\":100,\"message\":\"y\"}]}", false, 601, "x", true)]
    [InlineData("{\"status\":0}", true, null, null, true)]
    [InlineData("[1,2]", false, null, null, true)]
    [InlineData("{\"a\":", false, null, null, true)]
    public void EnvelopesResolveOrRejectWithTheFirstErrorAndAWrongTokenEndsTheStaffSession(
        string body, bool staff, int? code, string message, bool sessionKept)
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/admin/r").Raw(body);
        scope.OpenStaffSession();
        var promise = staff ? RequestHandler.PostAsAdmin("/admin/r") : RequestHandler.Post("/admin/r");
        // Settle accepts either outcome, which lets one body serve both the resolving and the
        // rejecting cases.
        scope.Settle(promise);

        if (body == "{\"status\":1}")
        {
            var response = scope.Resolved(promise);
            // The envelope had no data member, and the response supplies an empty object for it,
            // so callers can read Data after a bare success.
            Assert.Equal("{}", response.Data.ToString());
            Assert.Empty(response.Errors);
        }
        else
        {
            var error = scope.Rejected(promise);
            if (code is { } c)
            {
                var t = Assert.IsType<TrevikError>(error);
                Assert.Equal((ERROR_STATUS)c, t.Code);
                Assert.Equal(message, t.Message);
            }
            else Assert.IsNotType<TrevikError>(error);
        }
        Assert.Equal(sessionKept, MemberController.IsSessionOpen());
    }

    [Fact]
    public void AStaffCallWithoutASessionIsRefusedAtOnceAndSendsNothing()
    {
        using var scope = new BackOfficeScope();
        var error = Assert.IsType<TrevikError>(scope.Rejected(RequestHandler.PostAsAdmin("/admin/r")));
        Assert.Equal(ERROR_STATUS.NOT_LOGGED_IN, error.Code);
        Assert.Equal("You are not logged in.", error.Message);
        // A few extra steps give a wrongly queued request the chance to show up before the empty
        // check.
        scope.Host.Step(3);
        Assert.Empty(scope.Office.Requests);
    }

    [Theory]
    [InlineData("https://elsewhere.example/admin/r")]
    [InlineData("http://127.0.0.2:1/admin/r")]
    public void AStaffTokenNeverGoesToAHostOtherThanTheConfiguredBackOffice(string route)
    {
        using var scope = new BackOfficeScope();
        // With the network off, a call that got past the host check would fail with the
        // transport's text instead, so the message below proves that the refusal came first.
        using var off = HttpTransport.UseNetworkOff();
        scope.OpenStaffSession();
        var error = scope.Rejected(RequestHandler.PostAsAdmin(route));
        Assert.Equal(RequestHandler.StaffHostRefusedMessage, error.Message);
        // The counterpart to the refusal: an address under the configured base is accepted, so the
        // check does not simply reject every full address.
        Assert.True(RequestHandler.IsStaffAddress(scope.Office.BaseUrl + "/admin/r", WorkspaceSettings.ENVIRONMENT.PRODUCTION));
    }

    [Fact]
    public void AStaffCallToALocalServerUsesTheLocalSessionNotTheProductionToken()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/admin/r").Staff().Ok();
        scope.OpenStaffSession();
        // Sessions are kept per environment, so after this switch the one opened above no longer
        // applies and the next staff call is refused.
        WorkspaceSettings.Instance.Environment = WorkspaceSettings.ENVIRONMENT.LOCAL;

        Assert.Equal(ERROR_STATUS.NOT_LOGGED_IN, Assert.IsType<TrevikError>(scope.Rejected(RequestHandler.PostAsAdmin("/admin/r"))).Code);
        scope.OpenStaffSession(WorkspaceSettings.ENVIRONMENT.LOCAL);
        scope.Resolved(RequestHandler.PostAsAdmin("/admin/r"));
        // Two staff calls were made but only one arrived, because the first was refused before
        // sending.
        Assert.Single(scope.Office.Requests);
    }

    [Fact]
    public void TransportFailuresRejectWithTheTransportsText()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/public/hang").Hang();
        scope.Office.On("/org1.app1/public/drop").Drop();
        Assert.Equal(5000, WorkspaceSettings.Instance.RequestTimeout);

        // The workspace's 5000 is milliseconds: a back office that never answers is given up after
        // 5 s, and so are the ping and the translations' load with their own 5000.
        scope.Office.Server.Route("/").Hang();
        scope.Office.Server.Route("/translations").Hang();
        var translations = LocalizedTranslate.Init("translations", null);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // All three start together so that their timeouts overlap. The whole wait is then about 5
        // s, where running them one after another would take 15 s and break the upper bound.
        var hung = new PromiseBase[]
        {
            RequestHandler.Post("/public/hang"), Trevik.SDK.Ping(), translations.LoadBack(scope.Office.BaseUrl + "/translations"),
        };
        foreach (var promise in hung) Assert.Equal(RequestErrors.Timeout, scope.Rejected(promise, maxSeconds: 15).Message);
        // The lower bound catches a call that gives up too early, and the upper one catches
        // timeouts that run in sequence.
        Assert.InRange(watch.Elapsed.TotalSeconds, 4.5, 8);
        // A connection closed without an answer is reported separately from one that stays silent.
        Assert.Equal(RequestErrors.ConnectionLost, scope.Rejected(RequestHandler.Post("/public/drop")).Message);
        using (HttpTransport.UseHandler(new UnknownHostHandler()))
            Assert.Equal(RequestErrors.CannotResolveHost, scope.Rejected(RequestHandler.Post("/public/x")).Message);
    }

    /// <summary>
    /// The extension is compared as written, so "a.PNG" gets no type while "a.png" gets image/png.
    /// A name without an extension also yields null instead of a fallback type.
    /// </summary>
    [Theory]
    [InlineData("a.PNG", null)]
    [InlineData("a.png", "image/png")]
    [InlineData("b.assetbundle", "text")]
    [InlineData("c.json", "text/json")]
    [InlineData("noextension", null)]
    public void UploadsTakeTheirTypeFromTheCaseSensitiveExtension(string name, string mime) =>
        Assert.Equal(mime, new FormFile(new byte[] { 1 }, name).MimeType);

    [Fact]
    public void AFileUploadIsTheFormsFilePartAndAMissingFileHasNoBytes()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/public/up").Ok();
        var file = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        var upload = new FormFile(file);
        // Deleting the file before the upload proves that FormFile read the bytes in its
        // constructor; the three bytes must still arrive below.
        File.Delete(file);
        Assert.Equal(Path.GetFileName(file), upload.Name);
        // A path that does not exist leaves Bytes null rather than throwing, so callers have to
        // check it.
        Assert.Null(new FormFile("/nowhere/e.png").Bytes);

        scope.Resolved(RequestHandler.Post("/public/up", null, true, upload));
        var part = scope.Office.RequestsTo("/org1.app1/public/up").Single().Files.Single();
        // The part is always named "file" here, whatever the file itself is called; its content
        // type follows from the .png extension.
        Assert.Equal(("file", "image/png"), (part.FieldName, part.ContentType));
        Assert.Equal(new byte[] { 1, 2, 3 }, part.Data);
    }

    [Fact]
    public void ResponsesReadAsTextAndJson()
    {
        var response = new APIResponse(Obj("{\"status\":0,\"data\":{},\"errors\":[{\"code\":601,\"message\":\"\"}]}"));
        // The text form prints the names of the status and error codes and keeps the blank
        // message. The JSON form below keeps the numbers and drops the blank message.
        Assert.Equal("Status : ERROR\nData : {}\nErrors : [\tCode : WRONG_TOKEN\n\tMessage : \n]", response.ToString());
        Assert.Equal("{\"data\":{},\"status\":0,\"errors\":[{\"code\":601}]}", response.ToJSON().ToString());
        // Data that is present but is not an object reads as null, unlike missing data, which
        // reads as an empty object.
        Assert.Null(new APIResponse(Obj("{\"status\":1,\"data\":3}")).Data);
        // 999 must survive the conversion to the enum, so an unfamiliar code from the server can
        // still be compared.
        Assert.Equal((ERROR_STATUS)999, new TrevikError(999, "m").Code);
        var login = new LoginResponse(new APIResponse(Obj("{\"status\":1,\"data\":{\"new_user\":true,\"mergeFrom\":\"u2\"}}")));
        Assert.True(login.IsNewUser);
        Assert.Equal("u2", login.MergeFrom);
    }
}
