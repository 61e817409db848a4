/*
 * Checks the back office records for applications, staff members and test editions, and the
 * controllers that fetch and cache them. Record tests parse JSON, read properties and write the
 * record back out. Controller tests run inside a BackOfficeScope, where routes are registered on a
 * stub office, a staff session is opened if the call needs one, and the returned promise is
 * settled with Resolved or Rejected. Sessions, cached applications and the edition list are
 * reached through static members, so the order of calls within a test matters.
 */
using SkarnelRace.Tests.ShellData.Requests;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Request;
using Trevik.Services.GamingCloud;
using Trevik.Services.GamingCloud.Plimsy;
using App = Trevik.Services.GamingCloud.Application;
using PROJECT_TYPE = global::Services.GamingCloud.BuildTeam.Model.PROJECT_TYPE;
using GetAllPlimsiesData = global::Services.GamingCloud.Plimsy.Model.GetAllPlimsiesData;
using ENVIRONMENT = Trevik.Services.GamingCloud.WorkspaceSettings.ENVIRONMENT;

namespace SkarnelRace.Tests.ShellData.BackOffice;

public class BackOfficeModelsTests
{
    private static JSONObject Obj(string json) => (JSONObject)JSON.Parse(json);

    /// <summary>
    /// Each part takes two decimal digits and the build number the last two: 1.2.3 with build 4
    /// gives 1,000,000 + 20,000 + 300 + 4 = 1020304. A version with two parts, such as 2.0, gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("0.0.1", 2, 102)]
    [InlineData("0.0.9", 9, 909)]
    [InlineData("2.0", 7, 0)]
    [InlineData("1.2.3", 4, 1020304)]
    public void AndroidVersionCodesComeFromThreeVersionParts(string version, int build, int code) =>
        Assert.Equal(code, new App { VersionNumber = version, BuildNumber = build }.GetAndroidVersionCode());

    [Fact]
    public void ARecordReadsWritesInOrderAndNeverWritesTheKeystorePassword()
    {
        var app = new App(Obj("{\"name\":\"n\",\"slug\":\"s\",\"OrganizationSlug\":\"o\",\"versionNumber\":\"1.0.0\",\"buildNumber\":5,\"icon_url\":\"i\"," +
            "\"isArchived\":true,\"storeConfig\":{\"androidBundleId\":\"com.a\",\"androidKeystorePassword\":\"secret\"},\"modules\":{\"m\":{\"x\":1}}}"));
        // The password is read into memory, but the text compared next no longer holds it. That
        // comparison also fixes the order of the fields.
        Assert.Equal("secret", app.StoreConfig.AndroidKeyStorePassword);
        Assert.Equal("{\"name\":\"n\",\"slug\":\"s\",\"OrganizationSlug\":\"o\",\"versionNumber\":\"1.0.0\",\"buildNumber\":5,\"icon_url\":\"i\"," +
            "\"isArchived\":true,\"storeConfig\":{\"androidBundleId\":\"com.a\"},\"modules\":{\"m\":{\"x\":1}}}", app.ToJSON().ToString());

        // Init on an empty object is not a full reset: version and build number keep their old
        // values, while organisation, archive flag, store settings and modules go back to empty
        // ones.
        app.Init(new JSONObject());
        Assert.Equal(("1.0.0", 5, "", false, "", 0), (app.VersionNumber, app.BuildNumber, app.OrgSlug, app.isArchived, app.StoreConfig.AndroidBundleId, app.ModulesConfig.Count));
    }

    [Fact]
    public void TheSelectionFollowsTheAssetAndOrganisationsAreListedOnce()
    {
        using var scope = new BackOfficeScope(selectApplication: false);
        // A record without a slug cannot become the selection, even when it is passed as selected.
        ApplicationController.CacheApp(Obj("{\"name\":\"x\"}"), selected: true);
        Assert.Null(ApplicationController.GetSelectedApplication());
        Assert.Null(ApplicationController.SelectApplication("unknown"));
        foreach (var (slug, org) in new[] { ("a1", "A"), ("b1", "B"), ("a2", "A") })
            ApplicationController.CacheApp(new App { Slug = slug, OrgSlug = org });
        // Organisation A owns two applications but is listed once, in the order first met.
        Assert.Equal(new[] { "A", "B" }, ApplicationSettings.Instance.GetOrganizationsSlug());
        Assert.Equal(new[] { "a1", "a2" }, ApplicationSettings.Instance.GetApplications("A").Select(a => a.Slug));
        var selected = ApplicationController.SelectApplication("b1");
        // SelectApplication hands out a copy: renaming it leaves the stored record's name null.
        // Changes have to go through the controller.
        selected.Name = "changed";
        Assert.Null(ApplicationController.GetSelectedApplication().Name);
    }

    [Fact]
    public void APartialUpdateChangesOnlyTheFieldsItCarries()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/app-admin/application/update").Staff().Ok();
        scope.OpenStaffSession();

        var updated = scope.Resolved(ApplicationController.UpdateApplication(Obj("{\"name\":\"X\"}")));

        // The document carries only a name, so slug, organisation and version come from the
        // selected application, and the cached selection takes the new name as well.
        Assert.Equal(("X", "app1", "org1", "1.2.0"), (updated.Name, updated.Slug, updated.OrgSlug, updated.VersionNumber));
        Assert.Equal("X", ApplicationController.GetSelectedApplication().Name);
        var fields = scope.Office.Requests.Single().Form.ToDictionary(f => f.Key, f => f.Value);
        // Slug and organisation are sent along with the changed name although the caller gave
        // neither.
        Assert.Equal(("X", "app1", "org1"), (fields["name"], fields["slug"], fields["OrganizationSlug"]));
    }

    [Fact]
    public void StaffLogInOpensTheSessionOfTheServerThatIssuedIt()
    {
        using var scope = new BackOfficeScope();
        scope.Office.Login("/org1.app1/public/member/login", "m@x", "pw");

        // A refused login rejects with the typed error and leaves the session closed.
        Assert.Equal(ERROR_STATUS.WRONG_PASSWORD, Assert.IsType<TrevikError>(scope.Rejected(MemberController.Login("m@x", "bad"))).Code);
        Assert.False(MemberController.IsSessionOpen());
        scope.Resolved(MemberController.Login("m@x", "pw"));
        Assert.True(MemberController.IsSessionOpen(ENVIRONMENT.PRODUCTION));
        Assert.Equal("ADMIN_" + Platform.PlatformServices.Device.UniqueIdentifier, MemberController.GetSession(ENVIRONMENT.PRODUCTION).DeviceId);
        // Logging in while a session is open resolves to null without a request, so the count
        // stays at two: one wrong password and one right one.
        Assert.Null(scope.Resolved(MemberController.Login("m@x", "pw")));
        Assert.Equal(2, scope.Office.Requests.Count);
        Assert.False(MemberController.IsSessionOpen(ENVIRONMENT.LOCAL));

        // Each environment has its own session. This one is opened by hand to show that LogOut
        // closes the production session and leaves the local one open.
        MemberController.GetSession(ENVIRONMENT.LOCAL).Open(Obj("{\"token\":\"l\"}"));
        MemberController.LogOut();
        Assert.True(MemberController.IsSessionOpen(ENVIRONMENT.LOCAL));
        Assert.False(MemberController.IsSessionOpen());
    }

    [Fact]
    public void TheProfileComesFromTheApiRouteAndOnlyLiveApplicationsAreStored()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/api/admin/member/get").Staff().Require("withOrganizations", "withApplications").Ok(
            "{\"profile\":{\"Organizations\":[{\"slug\":\"o1\",\"Applications\":[{\"slug\":\"a1\",\"OrganizationSlug\":\"o1\"},{\"slug\":\"a2\",\"isArchived\":true}]}," +
            "{\"slug\":\"o2\",\"Applications\":[{\"slug\":\"a3\",\"OrganizationSlug\":\"o2\"}]}]}}");
        // Without a session the call is rejected before anything is sent, which the Single on the
        // requests further down confirms.
        Assert.Equal(ERROR_STATUS.NOT_LOGGED_IN, Assert.IsType<TrevikError>(scope.Rejected(MemberController.GetProfile())).Code);
        scope.OpenStaffSession();

        var profile = scope.Resolved(MemberController.GetProfileAndAddInCache());

        Assert.Equal(2, profile.Organizations.Count);
        // a2 is archived and therefore not cached, though its organisation is still in the
        // profile. Caching a1 and a3 does not move the selection away from app1.
        Assert.True(ApplicationSettings.Instance.hasKey("a1") && ApplicationSettings.Instance.hasKey("a3"));
        Assert.False(ApplicationSettings.Instance.hasKey("a2"));
        Assert.Equal("app1", ApplicationController.GetSelectedApplication().Slug);
        var sent = BackOfficeScope.Fields(scope.Office.Requests.Single());
        // Only the first three fields are compared, in order; whatever follows them is left open.
        Assert.Equal(new[] { "withOrganizations=true", "withApplications=true", "device=editor" }, sent[..3]);
    }

    [Fact]
    public void TestEditionsShareOneFirstLoadAndAFailedFirstLoadIsRetried()
    {
        using var scope = new BackOfficeScope();
        const string list = "/trevik/org-admin/plimsies/get/all";
        var route = scope.Office.On(list).Staff().Fail(500, "down");
        scope.OpenStaffSession();

        // The first load fails on purpose. It must not be remembered as done, or the next Init
        // would never ask again.
        scope.Rejected(PlimsyController.Init());
        Assert.False(PlimsyController.IsInitialized);
        route.Ok("{\"token\":\"t\",\"plimsies\":[{\"plimsy_id\":\"p1\",\"password\":\"pw\"}]}");
        var first = PlimsyController.Init();
        var second = PlimsyController.Init();
        // Both calls get the same promise while the load is running, so they cost one request.
        // With the failed attempt that makes two, and GetAll adds none because the list is already
        // loaded.
        Assert.Same(first, second);
        scope.Settle(first);
        Assert.True(PlimsyController.IsInitialized);
        Assert.Equal("p1", scope.Resolved(PlimsyController.GetAll()).Single().Id);
        Assert.Equal(2, scope.Office.RequestsTo(list).Count);
        // Refresh asks the server again even though the list is loaded, which brings the count to
        // three.
        scope.Resolved(PlimsyController.Refresh());
        Assert.Equal(3, scope.Office.RequestsTo(list).Count);
    }

    [Fact]
    public void AnApplicationsTestEditionIsAskedForByPlatformName()
    {
        using var scope = new BackOfficeScope();
        const string path = "/trevik.app1/app-admin/app_version/get/plimsy";
        scope.Office.On(path).Staff().Ok("{\"plimsy\":{\"plimsy_id\":\"p9\",\"status\":3,\"platform\":2}}");
        Assert.Equal(ERROR_STATUS.NOT_LOGGED_IN, Assert.IsType<TrevikError>(scope.Rejected(PlimsyController.GetAppPlimsy("app1", PLATFORM.ANDROID))).Code);
        scope.OpenStaffSession();

        var edition = scope.Resolved(PlimsyController.GetAppPlimsy("app1", PLATFORM.ANDROID));

        Assert.Equal(("p9", STATUS.READY, PLATFORM.ANDROID), (edition.Id, edition.Status, edition.Platform));
        var sent = BackOfficeScope.Fields(scope.Office.RequestsTo(path).Single());
        // The platform goes out as a lower-case name, whereas the reply gives it as a number: 2
        // reads as ANDROID and status 3 as READY.
        Assert.Equal(new[] { "platform=android", "entityId=app1", "device=editor" }, sent[..3]);
    }

    /// <summary>
    /// Missing fields fall back to DRAFT, NONE and OTHER_ENGINE. Status and platform are accepted
    /// as numbers or as enum names, since ToJSON writes names and the server sends numbers.
    /// </summary>
    [Theory]
    [InlineData("{}", STATUS.DRAFT, PLATFORM.NONE, PROJECT_TYPE.OTHER_ENGINE)]
    [InlineData("{\"status\":3,\"platform\":2,\"project_type\":\"skarnel\"}", STATUS.READY, PLATFORM.ANDROID, PROJECT_TYPE.HOST_ENGINE)]
    // What ToJSON writes reads back.
    [InlineData("{\"status\":\"READY\",\"platform\":\"IOS\"}", STATUS.READY, PLATFORM.IOS, PROJECT_TYPE.OTHER_ENGINE)]
    public void TestEditionRecordsReadNumbersAndNames(string json, STATUS status, PLATFORM platform, PROJECT_TYPE type)
    {
        var record = new Plimsy(Obj(json));
        Assert.Equal((status, platform, type, false), (record.Status, record.Platform, record.ProjectType, record.ForceDisplay));
        // Guards the round trip: a value that ToJSON wrote in a form the constructor cannot read
        // would come back as a default.
        var again = new Plimsy(record.ToJSON());
        Assert.Equal((status, platform, type), (again.Status, again.Platform, again.ProjectType));
    }

    [Fact]
    public void ATestEditionsPasswordAndTheListsTokenAreNeverWrittenOut()
    {
        var record = new Plimsy(Obj("{\"plimsy_id\":\"p\",\"mail\":\"m\",\"password\":\"hunter2\"}"));
        // Shows that the password was really read; otherwise its absence from the output would
        // prove nothing.
        Assert.Equal("hunter2", record.Password);
        Assert.DoesNotContain("hunter2", record.ToJSON().ToString());
        Assert.DoesNotContain("hunter2", record.ToString());
        var data = new GetAllPlimsiesData(Obj("{\"token\":\"tok\",\"plimsies\":[{\"password\":\"hunter2\"}]}"));
        // The searched text is also the start of the key name "token", so the key has to be
        // missing from the output as well as its value.
        Assert.DoesNotContain("tok", data.ToString());
        Assert.DoesNotContain("hunter2", data.ToString());
    }
}
