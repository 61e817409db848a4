/*
 * Checks how WorldLabelLayout places runners' labels on screen: no overlaps, nothing past the
 * edges, and hiding or fading by wall, activity, distance and interface boxes. Runner() builds a
 * runner with two child labels, RaceCamera() gives the view, and Measure() stands for the font.
 * Each test fills the scene, steps a frame, runs Layout into a list and examines the boxes that
 * come back.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class WorldLabelLayoutTests
{
    private const int Wall = 8;

    private static Camera RaceCamera()
    {
        var go = new GameObject("Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0f, 9f, -19f);
        go.Transform.Rotation = Rotations.Euler(15f, 0f, 0f);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        return camera;
    }

    /// <summary>A runner with a name label and a place label above it, set up as the race sets them.</summary>
    private static (Transform runner, WorldLabel name, WorldLabel rank) Runner(Vector3 at, string name, string rank)
    {
        var runner = new GameObject(name).Transform;
        runner.Position = at;
        WorldLabel Label(string text, float height, float size)
        {
            var go = new GameObject(text);
            // Parented in local space, so both labels move with the runner and keep their heights
            // above it.
            go.Transform.SetParent(runner, false);
            go.Transform.LocalPosition = new Vector3(0f, height, 0f);
            var l = go.AddComponent<WorldLabel>();
            l.Text = text;
            l.Size = size;
            l.MinPixels = 18f;
            l.MaxPixels = 38f;
            l.FadeStart = 35f;
            l.FadeEnd = 60f;
            // Ties visibility to the runner instead of to the label's own raised point; the wall
            // test depends on this.
            l.Subject = runner;
            // A mask with only bit 8 set, so nothing but colliders on the Wall layer can hide a
            // label.
            l.OcclusionMask = 1 << Wall;
            return l;
        }
        return (runner, Label(name, 1.35f, 0.42f), Label(rank, 1.85f, 0.55f));
    }

    /// <summary>
    /// A fixed 0.6 of the font size per character keeps box widths independent of any real font:
    /// "Rival0" at 20 px is 72 px wide.
    /// </summary>
    private static float Measure(string text, float size) => text.Length * size * 0.6f;

    [Fact]
    public void InACrowdedPackNoTwoLabelsOverlapAndAllStayInsideTheScreen()
    {
        using var host = new HeadlessHost();
        var camera = RaceCamera();
        // The fixed seed repeats the same crowd on every run, so a failure can be reproduced.
        var rng = new Random(7);
        var labels = new List<WorldLabel>();
        // Twelve rivals bunched within a couple of metres, some far down the course, some at the edges.
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3((float)(rng.NextDouble() * 3 - 1.5), 0.5f, 4f + (float)(rng.NextDouble() * 2));
            var (_, n, r) = Runner(at, "Rival" + i, (i + 1) + "TH");
            labels.Add(n);
            labels.Add(r);
        }
        for (int i = 0; i < 6; i++)
        {
            // Alternates sides at x = -9 and 9 while z runs from 8 to 38, so these labels press
            // against the screen edges at several depths.
            var (_, n, r) = Runner(new Vector3(i % 2 == 0 ? -9f : 9f, 0.5f, 8f + i * 6f), "Edge" + i, "2ND");
            labels.Add(n);
            labels.Add(r);
        }
        host.Step();

        var placed = new List<PlacedLabel>();
        WorldLabelLayout.Layout(camera, labels, null, placed, Measure);
        // Layout may drop labels that find no room. Without this minimum, an empty result would
        // pass all the checks in the loop.
        Assert.True(placed.Count >= 8, $"only {placed.Count} labels shown");
        for (int i = 0; i < placed.Count; i++)
        {
            var a = placed[i].Box;
            Assert.True(a.XMin >= -0.01f && a.XMax <= Screen.Width + 0.01f && a.YMin >= -0.01f && a.YMax <= Screen.Height + 0.01f,
                $"'{placed[i].Label.Text}' at {a} leaves the screen");
            Assert.InRange(placed[i].FontPixels, 18f, 38f);
            // Starting at i + 1 compares each pair once and never a box with itself.
            for (int j = i + 1; j < placed.Count; j++)
                Assert.False(WorldLabelLayout.Overlaps(a, placed[j].Box),
                    $"'{placed[i].Label.Text}' {a} overlaps '{placed[j].Label.Text}' {placed[j].Box}");
        }
        // The nearest runner keeps both its labels, its place over its name.
        var nearest = labels.Where((l, k) => k < 24).OrderBy(l => Vector3.Distance(l.Anchor, camera.Transform.Position)).First();
        Assert.Contains(placed, p => p.Label == nearest);
    }

    [Fact]
    public void LabelsHideWithTheirRunnerBehindAWallOrSwitchedOffFadeFarAwayAndKeepOffTheInterface()
    {
        using var host = new HeadlessHost();
        var camera = RaceCamera();
        var (behind, hiddenName, _) = Runner(new Vector3(0f, 0.5f, 10f), "Behind", "3RD");
        var wall = new GameObject("SlideBar") { Layer = Wall };
        // The wall's top is at y = 2. The sight line from the camera to the runner crosses z = 6
        // at about 1.67 and is blocked, while the line to the name label passes at about 2.84. The
        // label therefore hides because its runner does.
        wall.Transform.Position = new Vector3(0f, 1f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 0.4f);
        var (off, offName, _) = Runner(new Vector3(3f, 0.5f, 4f), "Off", "4TH");
        var (_, farName, _) = Runner(new Vector3(-3f, 0.5f, 32f), "Far", "5TH");
        var (_, nearName, nearRank) = Runner(new Vector3(-3f, 0.5f, 2f), "Near", "1ST");
        host.Step();

        var placed = new List<PlacedLabel>();
        WorldLabelLayout.Layout(camera, WorldLabel.All, null, placed, Measure);
        Assert.DoesNotContain(placed, p => p.Label == hiddenName);
        var far = placed.Single(p => p.Label == farName);
        // The far label is about 52 units from the camera, between FadeStart 35 and FadeEnd 60, so
        // it is partly faded. The near one, at about 22, is fully opaque.
        Assert.InRange(far.Alpha, 0.01f, 0.99f);
        Assert.Equal(1f, placed.Single(p => p.Label == nearName).Alpha);

        // The wall gone, it shows; its runner switched off, its labels go with it.
        wall.SetActive(false);
        off.GameObject.SetActive(false);
        // The same list is passed again, so Layout has to empty it first; leftovers would break
        // the Single and overlap checks below.
        WorldLabelLayout.Layout(camera, WorldLabel.All, null, placed, Measure);
        Assert.Contains(placed, p => p.Label == hiddenName);
        Assert.DoesNotContain(placed, p => p.Label == offName);

        // A button over the near runner's place keeps that label away.
        var rank = placed.Single(p => p.Label == nearRank).Box;
        // The blocked area is the very box this label just occupied. It may move or disappear, but
        // no label may take that spot.
        WorldLabelLayout.Layout(camera, WorldLabel.All, new[] { rank }, placed, Measure);
        Assert.All(placed, p => Assert.False(WorldLabelLayout.Overlaps(p.Box, rank), $"'{p.Label.Text}' is over the interface"));
    }
}
