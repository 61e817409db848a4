/*
 * Checks which pieces PatternController spawns for a stage, where they stand and where the finish
 * goes. Build makes a controller with bare templates that have only an end point, each of a
 * different length, so that positions alone show which pieces were laid. A test changes the stage
 * records first, then calls Init, then SpawnStage for further stages, and reads back names,
 * positions and the finish.
 */
using Engine;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>How the course of a stage is chosen, placed and mirrored.</summary>
public class CourseStagesTests
{
    private static GameObject Template(Transform holder, string name, float length)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(holder, false);
        var piece = go.AddComponent<PatternBehaviour>();
        var end = new GameObject("End");
        end.Transform.SetParent(go.Transform, false);
        end.Transform.LocalPosition = new Vector3(0f, 0f, length);
        piece._endPoint = end.Transform;
        return go;
    }

    /// <summary>
    /// Template "P" + i is 10 + i long, and the tutorials are 30 and 35. Init is left to the
    /// caller, who may still edit the records.
    /// </summary>
    private static PatternController Build(int templates, int records)
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var patterns = new GameObject("Patterns").AddComponent<PatternController>();
        patterns._tutoPattern = new[] { Template(holder.Transform, "Tuto0", 30f), Template(holder.Transform, "Tuto1", 35f) };
        patterns._listPattern = Enumerable.Range(0, templates).Select(i => Template(holder.Transform, "P" + i, 10f + i)).ToArray();
        for (int i = 0; i < records; i++) patterns._listStages.Add(new Stage());
        patterns._initSpawnPoint = new GameObject("Start").Transform;
        patterns._endPatternTransf = new GameObject("Finish").Transform;
        patterns._normalParentTransf = new GameObject("Course").Transform;
        return patterns;
    }

    private static string[] Names(PatternController p) => p.GetPatternSpawneds().Select(x => x.Name.Replace("(Clone)", "").Trim()).ToArray();

    /// <summary>
    /// With 20 records, stages 20, 39 and 40 all reuse the last one, record 19. The block number,
    /// stage / 20, decides the mirroring: 0 for stage 19 is plain, 1 for 20 and 39 is mirrored, 2
    /// for 40 is plain again.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(39, true)]
    [InlineData(40, false)]
    public void BlocksOfStagesPastTheListAlternateMirrored(int stage, bool mirrored)
    {
        using var host = new HeadlessHost();
        var patterns = Build(6, 20);
        patterns._listStages[19].PatternIndex = new[] { 1, 2, 3 };
        patterns.Init(stage);
        Assert.Equal(new[] { "P1", "P2", "P3" }, Names(patterns));
        Assert.All(patterns.GetPatternSpawneds(), p => Assert.Equal(mirrored ? -1f : 1f, p.Transform.LocalScale.X));
        // Pieces follow end to start; the finish stands at the last end point.
        Assert.Equal(new[] { 0f, 11f, 23f }, patterns.GetPatternSpawneds().Select(p => p.Transform.Position.Z));
        Assert.Equal(36f, patterns.GetEndGameZPosition());
        Assert.Equal(36f, patterns._endPatternTransf.Position.Z);
    }

    [Fact]
    public void TutorialStagesUseTheirOwnPieceAndARepeatedStageKeepsItsCourse()
    {
        using var host = new HeadlessHost();
        var patterns = Build(6, 20);
        patterns.Init(0);
        Assert.Equal(new[] { "Tuto0" }, Names(patterns));
        patterns.SpawnStage(1);
        Assert.Equal(new[] { "Tuto1" }, Names(patterns));
        Assert.Equal(35f, patterns.GetEndGameZPosition());

        patterns.SpawnStage(5);
        // The array is a snapshot, so the comparison shows that the very same pieces are still
        // there, not new copies with equal names.
        var first = patterns.GetPatternSpawneds().ToArray();
        patterns.SpawnStage(5);
        Assert.Equal(first, patterns.GetPatternSpawneds());
    }

    [Fact]
    public void RandomCoursesDrawEveryTemplateOnceBeforeAnyRepeats()
    {
        using var host = new HeadlessHost();
        var patterns = Build(6, 20);
        patterns.Init(2);
        var drawn = Names(patterns).ToList();
        patterns.SpawnStage(3);
        drawn.AddRange(Names(patterns));
        // Two courses of three pieces use up the six templates. Both sides are sorted, because the
        // order of the draw is random.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "P" + i).OrderBy(n => n), drawn.OrderBy(n => n));
        // The pool refilled at once when it ran dry.
        Assert.Equal(6, patterns._listPatternUnused.Count);
    }

    [Fact]
    public void TheFinishMovesForTheDailyCourseAndBack()
    {
        using var host = new HeadlessHost();
        var patterns = Build(6, 20);
        patterns.Init(2);
        float classicEnd = patterns.GetEndGameZPosition();
        patterns.SetEndGameZPosition(new Vector3(5f, 7f, 120f));
        // Only z is taken from the given point; its x of 5 and y of 7 are dropped.
        Assert.Equal(new Vector3(0f, 0f, 120f), patterns._endPatternTransf.Position);
        Assert.Equal(120f, patterns.GetEndGameZPosition());
        patterns.ClickOnDailyRace();
        Assert.Equal(classicEnd, patterns.GetEndGameZPosition());
    }

    [Fact]
    public void ABrokenStageListFailsAtLoad()
    {
        using var host = new HeadlessHost();
        var patterns = Build(6, 3);
        // Two indices are one short of a course, and index 6 below is past the last of the six
        // templates. Init(0) asks for a tutorial stage and must still throw, so the records are
        // checked at load and not when their stage comes up.
        patterns._listStages[2].PatternIndex = new[] { 1, 2 };
        Assert.Throws<InvalidOperationException>(() => patterns.Init(0));
        patterns._listStages[2].PatternIndex = new[] { 1, 2, 6 };
        Assert.Throws<InvalidOperationException>(() => patterns.Init(0));
    }
}
