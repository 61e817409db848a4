using Engine;
using Engine.UI;
using Platform;
using Platform.Desktop;
using Platform.Phone;
using SkarnelRace.Content;
using SkarnelRace.Content.Race;
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>The menu's "tap to play": a tap anywhere but on a button starts the race, over the rivals' labels too.</summary>
public class MenuTapTests
{
    private const float Frame = 0.1f;

    /// <summary>Where the window draws the rivals' labels now, left to right.</summary>
    private static List<PlacedLabel> LabelsLeftToRight(RaceSceneParts parts)
    {
        var placed = new List<PlacedLabel>();
        WorldLabelLayout.Layout(parts.Camera.MainCamera, WorldLabel.All, null, placed, (text, size) => text.Length * size * 0.55f);
        return placed.OrderBy(p => p.Center.X).ToList();
    }

    private static string Under(Vector2 point)
        => string.Join(", ", EventSystem.Current.RaycastAll(point).Select(h => h.GameObject.Name));

    [Theory]
    [InlineData(2)] // back on the menu at the stage the promotion square comes on, with no promotion to show
    [InlineData(6)]
    public void ATapOnARivalsLabelOnTheMenuStartsTheRace(int stage)
    {
        using var host = new HeadlessHost(new MemoryPreferenceStore());
        GameRandom.InitState(777);
        NameController.Rng = new System.Random(777);
#pragma warning disable CS0618
        DataCache.CacheValue(GameController.SaveCurrentStageKey, stage);
#pragma warning restore CS0618
        var parts = RaceScene.BuildParts(SceneManager.GetActiveScene());
        var game = parts.Game;
        host.Step(3, Frame);
        game.GoToMenu();
        host.Step(5, Frame);
        // Nothing promoted, nothing of the square shown: an empty frame would still take the tap.
        Assert.False(parts.Interface.CrossPromotionSquare.whiteContainer.ActiveInHierarchy);

        for (int round = 0; round < 4; round++)
        {
            var labels = LabelsLeftToRight(parts);
            Assert.NotEmpty(labels);
            var label = labels[round % labels.Count];
            host.Tap(label.Center);
            Assert.True(host.StepUntil(game.IsInGame, 60, Frame),
                $"round {round}: a tap on '{label.Label.Text}' at {label.Center} did not start the race; under it: {Under(label.Center)}");
            // Lost: the same stage's menu again, with its labels at the start line.
            game.EndGame(3);
            game.GoToMenu();
            host.Step(10, Frame);
            Assert.False(game.IsInGame());
        }
    }

    [Fact]
    public void WhileADialogIsOverTheMenuATapBesideItsButtonsStartsNothingAndAfterTheAnswerATapStartsTheRace()
    {
        using var host = new HeadlessHost(new MemoryPreferenceStore());
        OnScreenPlatformOverlay.Install(new OverlayLook());
        var parts = RaceScene.BuildParts(SceneManager.GetActiveScene());
        var game = parts.Game;
        host.Step(3, Frame);
        var popups = (DesktopNativePopups)PlatformServices.NativePopups;
        popups.ShowRatePopup("Enjoying Skarnel Race?", "Rate it, please.", "Rate app", "Later", "No, thanks");
        host.Step(2, Frame);
        var card = ((RectTransform)OnScreenPlatformOverlay.Instance.ShownDialogView.Root.Transform).ScreenRect;

        // The card's text, and the dimmed screen above and below it.
        foreach (var point in new[] { card.Center + new Vector2(0, card.Height * 0.3f), new Vector2(card.Center.X, card.YMax + 20f), new Vector2(20f, 20f) })
        {
            host.Tap(point);
            host.Step(10, Frame);
            Assert.False(game.IsInGame(), $"a tap at {point} started the race behind the dialog");
            Assert.NotNull(popups.Current);
        }

        popups.Press(1);
        host.Step(3, Frame);
        host.Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.55f));
        Assert.True(host.StepUntil(game.IsInGame, 60, Frame), "the tap after the answer did not start the race");
    }
}
