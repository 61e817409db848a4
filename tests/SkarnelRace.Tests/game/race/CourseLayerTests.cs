using Engine;
using SkarnelRace.Content.Race;

namespace SkarnelRace.Tests.Game.Race;

/// <summary>Every course object is on a layer the game camera draws and the off-screen cameras do not.</summary>
public class CourseLayerTests
{
    private static IEnumerable<GameObject> Tree(GameObject root)
    {
        yield return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            foreach (var go in Tree(root.Transform.GetChild(i).GameObject)) yield return go;
    }

    [Fact]
    public void TheGameCameraSeesEveryCourseObjectAndNoOffscreenCameraDoes()
    {
        using var host = new HeadlessHost();
        var parts = RaceScene.BuildParts(SceneManager.GetActiveScene());
        host.Step(2);

        // Both layers keep their names once the whole scene is built.
        Assert.Equal(RaceLayers.JumpOver, Layers.NameToLayer("JumpOver"));
        Assert.Equal(RaceLayers.Slide, Layers.NameToLayer("Slide"));
        int renderer3D = Layers.NameToLayer(RenderLayers.Renderer3DName);
        Assert.True(renderer3D >= 0, "the scene defines no \"Renderer3D\" layer");

        var roots = new List<GameObject>();
        roots.AddRange(parts.Patterns._tutoPattern);
        roots.AddRange(parts.Patterns._listPattern);
        roots.Add(parts.Patterns._endPatternTransf.GameObject);
        roots.AddRange(SceneManager.GetActiveScene().GetRootGameObjects().Where(r => r.Name == "StartPlatform"));
        var course = roots.SelectMany(Tree).Where(go => go.GetComponent<MeshRenderer>() != null || go.GetComponent<Collider>() != null).ToList();
        // The pieces carry every kind of obstacle, hurdles included.
        foreach (var kind in new[] { "Hurdle", "SlideBar", "Glass", "Floor" })
            Assert.Contains(course, go => go.Name == kind);

        int gameMask = parts.Camera.MainCamera.CullingMask;
        var offscreenMasks = Camera.AllCameras.Where(c => c.TargetTexture != null).Select(c => c.CullingMask).ToList();
        // The mask every off-screen item camera gets, whether or not this scene has one yet.
        var probe = new GameObject("Probe Camera").AddComponent<Camera>();
        RenderLayers.SetupOffscreenCamera(probe, new RenderTexture(8, 8, 0));
        offscreenMasks.Add(probe.CullingMask);

        var unseen = course.Where(go => (gameMask & (1 << go.Layer)) == 0).Select(Describe).ToList();
        Assert.True(unseen.Count == 0, "the game camera does not draw: " + string.Join(", ", unseen.Distinct()));
        var offscreen = course.Where(go => offscreenMasks.Any(m => (m & (1 << go.Layer)) != 0)).Select(Describe).ToList();
        Assert.True(offscreen.Count == 0, "an off-screen camera draws: " + string.Join(", ", offscreen.Distinct()));
    }

    private static string Describe(GameObject go) => $"{go.Name} (layer {go.Layer} \"{Layers.LayerToName(go.Layer)}\")";
}
