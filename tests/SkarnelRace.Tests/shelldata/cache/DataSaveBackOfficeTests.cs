/*
 * Follows DataSave from a local Set through Push or Pull to the stub office's request list. The
 * two directions differ: a push is rejected by the loader before it reaches the network, while a
 * pull sends a request and merges the reply into the local values. Routes are registered before
 * the call, and BackOfficeScope settles the promises.
 */
using Engine.Promises;
using SkarnelRace.Tests.ShellData.Requests;
using TestSupport;
using Trevik.Services.CustomUserData;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Request;

namespace SkarnelRace.Tests.ShellData.Cache;

/// <summary>User save data's pushes and pulls through the real loader and request layer, against the stub back office.</summary>
public class DataSaveBackOfficeTests
{
    [Fact]
    public void APushGoesThroughTheLoaderWhichKeepsTheValuesLocalAndSendsNothing()
    {
        using var scope = new BackOfficeScope();
        // The route would accept the push, so a rejection can only come from the loader.
        scope.Office.On("/org1.app1/custom_user_data/send").Ok();
        // The same key is set up to the push limit, so its final value equals the constant, which
        // the last assertion reads back.
        for (int i = 1; i <= DataSave.DEFAULT_MAX_SET_PUSH; i++) DataSave.Set("NbChestRoomOpened", i);

        var push = DataSave.Push();
        Assert.Equal(DataLoader.OfflineSelected, scope.Rejected(push).Message);
        // Gives a request that was merely queued a frame to go out before the lists are checked
        // for being empty.
        scope.Host.Step();
        Assert.Empty(scope.Office.Requests);
        Assert.Empty(DataLoader.REQUESTS_POOL.Requests);
        Assert.Equal(DataSave.DEFAULT_MAX_SET_PUSH, DataSave.Get<int>("NbChestRoomOpened", 0));
    }

    [Fact]
    public void APullPostsTheStoredKeysWithTheCommonFieldsAndMergesTheReply()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/custom_user_data/get").Require("containers_id")
            .Ok("{\"custom_user_data\":{\"NbChestRoomOpened\":6,\"alreadyRatedApp\":true}}");
        // Pull asks for the keys held locally, so this value decides what containers_id contains.
        // The reply then replaces 2 with 6 and adds a key that was not asked for, placed after the
        // existing one.
        DataSave.Set("NbChestRoomOpened", 2);

        var data = scope.Resolved(DataSave.Pull());

        var sent = Assert.Single(scope.Office.RequestsTo("/org1.app1/custom_user_data/get"));
        Assert.Equal(new[] { "containers_id=[\"NbChestRoomOpened\"]", "app_version=1.2.0", "language=fr", "device=android" },
            BackOfficeScope.Fields(sent));
        Assert.NotNull(data["custom_user_data"]);
        Assert.Equal(6, DataSave.Get<int>("NbChestRoomOpened"));
        Assert.True(DataSave.Get<bool>("alreadyRatedApp"));
        Assert.Equal(new[] { "NbChestRoomOpened", "alreadyRatedApp" }, DataSave.Keys);
    }

    [Theory]
    [InlineData("fail")]
    [InlineData("drop")]
    [InlineData("malformed")]
    public void AFailedPullRejectsAndLeavesTheValuesAsTheyWere(string failure)
    {
        using var scope = new BackOfficeScope();
        var route = scope.Office.On("/org1.app1/custom_user_data/get");
        // The discard only lets a switch expression pick the route's behaviour. The last arm sends
        // JSON cut off in the middle, so the request succeeds and the parsing fails.
        _ = failure switch
        {
            "fail" => route.Fail(500, "down"),
            "drop" => route.Drop(),
            _ => route.Raw("{\"status\":1,\"data\":{\"custom_user_data\":"),
        };
        DataSave.Set("NbChestRoomOpened", 2);

        var error = scope.Rejected(DataSave.Pull());

        if (failure == "fail") Assert.Equal(500, (int)Assert.IsType<TrevikError>(error).Code);
        // The value and the key list are both checked, since a merge that had begun could change
        // either.
        Assert.Equal(2, DataSave.Get<int>("NbChestRoomOpened"));
        Assert.Equal(new[] { "NbChestRoomOpened" }, DataSave.Keys);
    }
}
