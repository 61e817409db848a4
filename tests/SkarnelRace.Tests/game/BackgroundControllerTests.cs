/*
 * Checks how the race backgrounds are chosen, applied and blended. Build makes the background
 * content in the active scene and initialises its controller, so each test needs a HeadlessHost
 * before calling it. Setting 0 is the classic course and settings 1 to 5 are the daily towns.
 * SetBackground applies a look at once, while ChangeOnBackGroundIndex is a routine that needs
 * stepped time and updates CurrentIndex when it ends.
 */
using Engine;

namespace SkarnelRace.Tests.Game;

public class BackgroundControllerTests
{
    /// <summary>
    /// The daily button is supplied by hand before Init, because the transition routine locks and
    /// unlocks it and the background content is built without the race interface.
    /// </summary>
    private static RaceBackgrounds Build()
    {
        var bg = RaceViewContent.BuildBackgrounds(SceneManager.GetActiveScene());
        bg.Controller._dailyRaceButton = new GameObject("Daily").AddComponent<Engine.UI.Button>();
        bg.Controller.Init();
        return bg;
    }

    /// <summary>
    /// Indexes above 5 wrap within the five towns and never return to the classic setting 0. The
    /// rows fit (index - 1) % 5 + 1 from index 1 on: 6 gives 5 % 5 + 1 = 1, and 12 gives 11 % 5 + 1
    /// = 2. Index 0 stands apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(6, 1)]
    [InlineData(11, 1)]
    [InlineData(12, 2)]
    public void TransitionIndexRotatesThroughTheDailyTowns(int index, int setting)
    {
        using var host = new HeadlessHost();
        var bg = Build();
        Assert.Equal(6, bg.Palettes.Length);
        Assert.Equal(setting, bg.Controller.TargetSetting(index));
    }

    /// <summary>
    /// One skip leads from the classic 0 to town 1, four more reach 5, and the next goes back to 1,
    /// passing over 0.
    /// </summary>
    [Fact]
    public void SkipGoesToTheNextDailyTown()
    {
        using var host = new HeadlessHost();
        var c = Build().Controller;
        c.SkipBackground();
        Assert.Equal(1, c.CurrentIndex);
        for (int i = 0; i < 4; i++) c.SkipBackground();
        Assert.Equal(5, c.CurrentIndex);
        c.SkipBackground();
        Assert.Equal(1, c.CurrentIndex);
    }

    [Fact]
    public void SetBackgroundAppliesThePaletteAndShowsOnlyItsSets()
    {
        using var host = new HeadlessHost();
        var bg = Build();
        var c = bg.Controller;
        c.SetBackground(2);
        var p = bg.Palettes[2];
        Assert.Equal(p.FogColor, RenderSettings.FogColor);
        Assert.Equal(p.VerticalFogColor, c._verticalFogRenderer.SharedMaterial.GetColor("_Color"));
        Assert.Equal(p.SkyboxTopColor, c._skyboxMaterial.GetColor("_Color2"));
        Assert.Equal(p.SkyboxBotColor, c._skyboxMaterial.GetColor("_Color1"));
        Assert.Equal(p.SkyboxExponent, c._skyboxMaterial.GetFloat("_Exponent"));
        Assert.Equal(p.BuildingColor, c._buildingMaterial.GetColor("_EmissionColor"));
        Assert.Equal(p.SkyboxTopColor, RenderSettings.SkyTopColor);
        Assert.Same(p, c.GetCurrentBackground());
        // Applying a look does not move the index: setting 2 is shown while CurrentIndex is still
        // 0. Code that needs the visible palette has to ask GetCurrentBackground.
        Assert.Equal(0, c.CurrentIndex);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == 2, c._backgrounds[i].ActiveSelf);
            Assert.Equal(i == 2, c._foregrounds[i].ActiveSelf);
        }
    }

    /// <summary>
    /// The checks bracket each moment instead of hitting it exactly. The swap lies between 0.45 and
    /// 0.55 s; the end, with the button released and the index updated, lies between 1.85 and 2.05
    /// s. Until then CurrentIndex still names the old background although the new sets are already
    /// visible.
    /// </summary>
    [Fact]
    public void TransitionSwapsAtHalfASecondAndEndsAtTwoWithTheButtonLocked()
    {
        using var host = new HeadlessHost();
        var bg = Build();
        var c = bg.Controller;
        // Taken before the routine starts, since the blend overwrites the global fog colour.
        var classicFog = RenderSettings.FogColor;
        c.StartRoutine(c.ChangeOnBackGroundIndex(1));
        Assert.False(c._dailyRaceButton.Interactable);

        host.StepSeconds(0.45);
        Assert.True(c._foregrounds[0].ActiveSelf);
        Assert.False(c._foregrounds[1].ActiveSelf);
        Assert.True(bg.NormalParent.ActiveSelf);
        Assert.NotEqual(classicFog, RenderSettings.FogColor); // blending from the first frame

        host.StepSeconds(0.1);
        Assert.False(c._foregrounds[0].ActiveSelf);
        Assert.True(c._backgrounds[1].ActiveSelf && c._foregrounds[1].ActiveSelf);
        Assert.True(bg.DailyParent.ActiveSelf);
        Assert.False(bg.NormalParent.ActiveSelf);
        Assert.Equal(0, c.CurrentIndex);

        host.StepSeconds(1.3);
        Assert.False(c._dailyRaceButton.Interactable);
        host.StepSeconds(0.2);
        Assert.True(c._dailyRaceButton.Interactable);
        Assert.Equal(1, c.CurrentIndex);

        // The frame-by-frame blend covers most of the way; the next apply snaps the rest.
        var target = bg.Palettes[1].FogColor;
        // Allows up to 15 percent of the red channel's whole distance to remain. The small
        // constant keeps the bound above zero if both colours have the same red.
        Assert.True(MathF.Abs(RenderSettings.FogColor.R - target.R) < 0.15f * MathF.Abs(classicFog.R - target.R) + 1e-4f);
        c.SetBackground(1);
        Assert.Equal(target, RenderSettings.FogColor);
    }

    /// <summary>
    /// Each wait of 2.1 s outlasts the two-second transition, so the way back starts from a
    /// finished state with index 2.
    /// </summary>
    [Fact]
    public void ReturningToClassicShowsTheClassicCourseAgain()
    {
        using var host = new HeadlessHost();
        var bg = Build();
        var c = bg.Controller;
        c.StartRoutine(c.ChangeOnBackGroundIndex(2));
        host.StepSeconds(2.1);
        c.StartRoutine(c.ChangeOnBackGroundIndex(0));
        host.StepSeconds(2.1);
        Assert.Equal(0, c.CurrentIndex);
        Assert.True(bg.NormalParent.ActiveSelf);
        Assert.False(bg.DailyParent.ActiveSelf);
        Assert.True(c._backgrounds[0].ActiveSelf);
        Assert.False(c._backgrounds[2].ActiveSelf);
    }
}
