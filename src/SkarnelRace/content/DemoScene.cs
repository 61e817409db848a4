/*
 * Builds a small test world in one call: fog and ambient light, a camera, a sun, a ground plane
 * and coloured primitives, some near and some deep in the fog. Build writes the global
 * RenderSettings first, because the camera's background is read back from the fog colour.
 * Primitive makes each mesh object with a material of its own, and Build then adjusts the scale
 * where needed. One cube also gets the Spin behaviour, which keeps it turning afterwards.
 */
using Engine;

namespace SkarnelRace.Content;

/// <summary>A small lit scene that stands in for scene 0 until the game's own scenes exist.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.62f, 0.76f, 0.9f);
        RenderSettings.FogStartDistance = 12f;
        RenderSettings.FogEndDistance = 45f;
        RenderSettings.AmbientLight = new Color(0.35f, 0.37f, 0.45f);

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Same colour as the fog, so objects that fade with distance melt into the background
        // instead of leaving silhouettes.
        camera.BackgroundColor = RenderSettings.FogColor;
        camera.FieldOfView = 60f;
        cameraObject.Transform.Position = new Vector3(0f, 4.5f, -9f);
        // The direction is target minus position, here (0, -3.5, 9), so the position has to be set
        // first.
        cameraObject.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, 1f, 0f) - cameraObject.Transform.Position);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1f;
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);

        var ground = Primitive(PrimitiveType.Plane, "Ground", new Color(0.35f, 0.6f, 0.3f), Vector3.Zero);
        ground.Transform.LocalScale = new Vector3(4f, 1f, 8f);

        Primitive(PrimitiveType.Cube, "Red Cube (right)", new Color(0.85f, 0.2f, 0.2f), new Vector3(2.5f, 0.5f, 0f));
        Primitive(PrimitiveType.Sphere, "Blue Sphere (left)", new Color(0.2f, 0.4f, 0.9f), new Vector3(-2.5f, 0.5f, 0f));
        Primitive(PrimitiveType.Capsule, "Yellow Capsule", new Color(0.95f, 0.8f, 0.2f), new Vector3(0f, 1f, 3f));
        var cylinder = Primitive(PrimitiveType.Cylinder, "White Cylinder", new Color(0.9f, 0.9f, 0.9f), new Vector3(-4f, 1f, 8f));
        cylinder.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        // Mirrored by a negative scale: must look the same as an ordinary cube.
        var mirrored = Primitive(PrimitiveType.Cube, "Mirrored Cube", new Color(0.7f, 0.3f, 0.8f), new Vector3(4f, 0.75f, 8f));
        mirrored.Transform.LocalScale = new Vector3(-1.5f, 1.5f, 1.5f);
        // Cubes alternate left and right at depths 14, 20 and so on up to 44. The last is 53 units
        // from the camera along Z, past the fog's end at 45, so the row shows the whole fade.
        for (int i = 0; i < 6; i++)
            Primitive(PrimitiveType.Cube, "Far Cube", new Color(0.9f, 0.5f, 0.2f), new Vector3(i % 2 == 0 ? -3f : 3f, 0.5f, 14f + i * 6f));

        var spinner = Primitive(PrimitiveType.Cube, "Spinner", new Color(0.2f, 0.8f, 0.75f), new Vector3(0f, 1.4f, 0f));
        spinner.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        spinner.AddComponent<Spin>();
    }

    private static GameObject Primitive(PrimitiveType type, string name, Color color, Vector3 position)
    {
        var go = GameObject.CreatePrimitive(type);
        go.Name = name;
        go.GetComponent<MeshRenderer>().SharedMaterial = new Material(color, name);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>Turns slowly about Y and X.</summary>
    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// The angle comes from elapsed time, not from summed steps, so frame rate doesn't affect
        /// it: 45 degrees a second is a full turn in 8 seconds. The 20 degree tilt about X stays
        /// fixed.
        /// </summary>
        protected override void Update()
            => Transform.Rotation = Rotations.Euler(20f, Time.TimeSinceStart * 45f, 0f);
    }
}
