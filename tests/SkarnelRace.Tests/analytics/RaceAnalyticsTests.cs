/*
 * Plays two races in the real game scene and checks which events each analytics provider receives,
 * with analytics consent given or refused. Start stores the consent answers and the stage, brings
 * up the services and then builds the scene. Race plays one race and goes back to the menu, so it
 * can be called again on the same game. The recorders are registered before Start, because the
 * centre comes up there.
 */
#pragma warning disable CS0618 // the race's stage lives in the data cache's JSON layer
using Engine;
using Engine.Promises;
using SkarnelRace.Content;
using SkarnelRace.Content.Race;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.Services.Monetization.Ads;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Analytics;

/// <summary>Whole races in the game scene, as the analytics providers see them, with and without consent.</summary>
public class RaceAnalyticsTests
{
    /// <summary>
    /// Fifty frames to a second of game time, so the limit of 60 * 50 steps in Race stands for one
    /// minute.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Resolves at once with false, so code waiting on an interstitial carries on without one being
    /// displayed.
    /// </summary>
    public sealed class QuietAds : AdsManager
    {
        public override Promise<bool> DisplayInterstitial(string location, bool conditionalDisplay, bool loadingScreen)
        {
            var p = new Promise<bool>();
            p.Resolve(false);
            return p;
        }
    }

    private static RaceSceneParts Start(bool analyticsAccepted)
    {
        ConsentPopUpContent.Install();
        // 1 stores analytics as accepted and 2 as refused. The other entries stay at 1, so
        // analytics consent is the only difference between the two cases.
        int answer = analyticsAccepted ? 1 : 2;
        DataCache.SetString(GDPRManager.CONSENT_CACHE_KEY,
            "{\"value\":{\"_consents\":[{\"_serviceId\":\"ADS\",\"_consentType\":1},{\"_serviceId\":\"ANALYTICS\",\"_consentType\":" + answer
            + "},{\"_serviceId\":\"COPPA\",\"_consentType\":1},{\"_serviceId\":\"ALREADY_READ\",\"_consentType\":1}]}}");
        var go = new GameObject("Services");
        // The object stays inactive until Settings is assigned, so the manager does not wake up
        // without them.
        go.SetActive(false);
        var settings = new ServicesManagerSettings().Add(typeof(GDPRManager)).Add(typeof(AnalyticsCenter));
        settings.registeredServices.Add(typeof(AdsManager).FullName);
        settings.servicesAssemblyNames.Add(typeof(QuietAds).AssemblyQualifiedName);
        settings.EnableLogs = false;
        go.AddComponent<ServicesManager>().Settings = settings;
        go.SetActive(true);
        // Stored before the scene is built; this is the level 2 that the events are expected to
        // carry.
        DataCache.CacheValue(GameController.SaveCurrentStageKey, 2);
        return RaceScene.BuildParts(SceneManager.GetActiveScene());
    }

    private static void Race(HeadlessHost host, GameController game, bool toTheEnd)
    {
        host.Step(3, Step);
        game.LaunchGame();
        Assert.True(host.StepUntil(game.IsInGame, 600, Step));
        // The first way lets the race run out by itself within the step limit; the other cuts it
        // short through EndGame.
        if (toTheEnd) Assert.True(host.StepUntil(() => !game.IsInGame(), 60 * 50, Step), "the race did not end");
        else game.EndGame(4);
        game.ReturnToMenu(false);
        host.Step(5, Step);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RacesReachEveryGamePlayProviderWithTheirCountsOnlyWithConsent(bool accepted)
    {
        using var host = new HeadlessHost();
        // The order matters below: the first two are checked for game events, and the third, at
        // index 2, must get none.
        var providers = AnalyticsFixture.UseProviders(new RecordingProvider("GameAnalytics"), new RecordingProvider("GoogleTrevalytics"), new RecordingProvider("Adjust"));
        var parts = Start(accepted);
        // The ad service reports a few frames after it starts.
        Assert.True(host.StepUntil(() => ServicesManager.Instance.IsInitialized, 600, Step));
        Race(host, parts.Game, toTheEnd: true);
        Race(host, parts.Game, toTheEnd: false);

        foreach (var provider in providers.Take(2))
        {
            Assert.Equal(accepted, provider.HasUserConsent);
            var played = provider.Events.Where(e => e.Key is "start game" or "end game").ToList();
            if (!accepted)
            {
                Assert.Empty(played);
                // A refusal still lets the consent events themselves through, but nothing else.
                Assert.All(provider.EventKeys, k => Assert.StartsWith("set consent gdpr", k));
                continue;
            }
            Assert.Equal(new[] { "start game", "end game", "start game", "end game" }, played.Select(e => e.Key));
            // The second race is attempt 2 with retry 0, so neither race cleared the stage, not
            // even the one that ran to its end.
            Assert.Equal(new[] { 1, 2 }, played.Where(e => e.Key == "start game").Select(e => (int)e.Parameters["attempt"]));
            Assert.All(played.Where(e => e.Key == "start game"), e => Assert.Equal(0, e.Parameters["retry"]));
            Assert.All(played, e => Assert.Equal(("classic", 2), ((string)e.Parameters["mode"], (int)e.Parameters["level"])));
            Assert.Equal(new[] { 1f, 2f }, provider.Events.Where(e => e.Key == "game attempt").Select(e => e.Value));
        }
        // Checked in both cases: this provider gets no start or end events even with consent.
        Assert.DoesNotContain(providers[2].Events, e => e.Key is "start game" or "end game");
    }
}
