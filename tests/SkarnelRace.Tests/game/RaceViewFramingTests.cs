/*
 * Checks that RaceViewFraming.Aim turns a camera so that the runner lands on WinViewPoint, by
 * projecting the runner back through the turned camera in two portrait windows and one landscape
 * window.
 */
using Engine;

namespace SkarnelRace.Tests.Game;

public class RaceViewFramingTests
{
    // Window, camera position, runner position, field of view.
    [Theory]
    [InlineData(540, 960, 0f, 6f, -19f, 0.4f, 0.8f, 0f, 35f)]
    [InlineData(540, 960, -2f, 12f, -40f, 3f, 0.5f, 10f, 60f)]
    [InlineData(1280, 720, 1f, 4f, -8f, 0f, 0.5f, 0f, 40f)]
    public void TheWinViewShowsTheRunnerInTheEndPanelsFreeBand(int width, int height, float cx, float cy, float cz, float rx, float ry, float rz, float fov)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Transform.Position = new Vector3(cx, cy, cz);
        var runner = new Vector3(rx, ry, rz);
        camera.Transform.Rotation = RaceViewFraming.Aim(camera.Transform.Position, runner, fov, camera.Aspect, RaceViewFraming.WinViewPoint);

        var p = camera.WorldToScreenPoint(runner);
        // WinViewPoint holds fractions of the window, so it is scaled to pixels here; one pixel of
        // error is allowed.
        Assert.Equal(RaceViewFraming.WinViewPoint.X * width, p.X, 1f);
        Assert.Equal(RaceViewFraming.WinViewPoint.Y * height, p.Y, 1f);
        // A right vector with no vertical part means the camera has no roll.
        Assert.Equal(0f, camera.Transform.Right.Y, 3);
    }
}
