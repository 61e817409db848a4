/*
 * Checks the race camera rig: field of view, sideways following, mode changes, shadows and
 * culling. Rig builds the camera in the active scene and gives it a body to follow, whose velocity
 * and position the tests set directly. The view and follow tests call CameraFixedUpdate
 * themselves, so their result depends on the number of calls and not on stepped frames. The shop
 * test steps the host instead, because its shadows return after a delay.
 */
using Engine;

namespace SkarnelRace.Tests.Game;

public class CameraControllerTests
{
    /// <summary>
    /// The body is kinematic and free of gravity, so it stays where a test puts it. It is assigned
    /// before Init, which therefore finds its target in place.
    /// </summary>
    private static (CameraController cam, Rigidbody target) Rig()
    {
        var cam = RaceViewContent.BuildCamera(SceneManager.GetActiveScene());
        var runner = new GameObject("Runner");
        var body = runner.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = true;
        cam.TargetRigidBody = body;
        cam.Init();
        return (cam, body);
    }

    /// <summary>
    /// The view gains one degree per unit of speed above 10: at 25 it is 60 + 15 = 75. At 50 the
    /// sum would be 100, but the view stops at 90. It approaches its goal gradually, so 2000
    /// updates let it settle within the tolerance.
    /// </summary>
    [Theory]
    [InlineData(8f, 60f)]
    [InlineData(25f, 75f)]
    [InlineData(50f, 90f)]
    public void FieldOfViewWidensAboveSpeedTen(float speed, float expected)
    {
        using var host = new HeadlessHost();
        var (cam, body) = Rig();
        cam.Play();
        body.Velocity = new Vector3(0, 0, speed);
        for (int i = 0; i < 2000; i++) cam.CameraFixedUpdate();
        Assert.Equal(expected, cam.MainCamera.FieldOfView, 0.05f);
    }

    /// <summary>
    /// Speed 30 would widen the view to 80 on the ground; the zipline state overrides the speed
    /// rule and goes below even the resting 60.
    /// </summary>
    [Fact]
    public void OnAZiplineTheViewNarrowsToFifty()
    {
        using var host = new HeadlessHost();
        var (cam, body) = Rig();
        cam.Play();
        body.Velocity = new Vector3(0, 0, 30f);
        cam.SetOnTyrolienne(true);
        for (int i = 0; i < 2000; i++) cam.CameraFixedUpdate();
        Assert.Equal(50f, cam.MainCamera.FieldOfView, 0.05f);
    }

    /// <summary>
    /// In a race the dead zone is 5 wide to each side, and the rig closes just the part beyond it:
    /// 7 - 5 = 2, and -7 + 5 = -2. At 3 it stays at 0. Height and distance have no dead zone and
    /// are taken over in full.
    /// </summary>
    [Theory]
    [InlineData(7f, 2f)]
    [InlineData(-7f, -2f)]
    [InlineData(3f, 0f)]
    public void RigFollowsSidewaysOnlyBeyondTheDeadZone(float playerX, float expectedX)
    {
        using var host = new HeadlessHost();
        var (cam, body) = Rig();
        cam.Play();
        cam._speed = 50f; // a whole step: the rig lands on its target
        cam.Transform.Position = Vector3.Zero;
        body.Position = new Vector3(playerX, 1.5f, 40f);
        cam.CameraFixedUpdate();
        Assert.Equal(new Vector3(expectedX, 1.5f, 40f), cam.Transform.Position);
    }

    /// <summary>
    /// CameraWin hands the camera to its animator. Play has to switch that off again, or the
    /// animation would go on holding the camera, and it puts the view back to 60.
    /// </summary>
    [Fact]
    public void DeadZoneIsNarrowInTheMenuAndWideInARace()
    {
        using var host = new HeadlessHost();
        var (cam, _) = Rig();
        cam.Reset();
        Assert.Equal(0.1f, cam.CurrentXToStartMoving);
        Assert.False(cam.Animator.Enabled);
        cam.CameraWin();
        Assert.True(cam.Animator.Enabled);
        cam.Play();
        Assert.Equal(5f, cam.CurrentXToStartMoving);
        Assert.False(cam.Animator.Enabled);
        Assert.Equal(60f, cam.MainCamera.FieldOfView);
    }

    /// <summary>
    /// The two rows pin the limit: 25 frames per second is still too slow for shadows, 26 is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(26f, LightShadows.Hard)]
    [InlineData(25f, LightShadows.None)]
    public void ShadowsFollowTheMeasuredFrameRate(float fps, LightShadows expected)
    {
        using var host = new HeadlessHost();
        var (cam, _) = Rig();
        // The game controller's measurement, without its scene.
        var holder = new GameObject("Game");
        // Adding the component to an inactive object keeps its start-up code from running; the
        // rate and the Instance are then set by hand.
        holder.SetActive(false);
        var game = holder.AddComponent<GameController>();
        game._fps = fps;
        GameController.Instance = game;
        cam.EnableShadow();
        Assert.Equal(expected, cam.DirectionalLight.Shadows);
    }

    /// <summary>
    /// Closing the shop only schedules the shadows: they are still off after 0.4 s and back after
    /// 0.6 s.
    /// </summary>
    [Fact]
    public void ShopCameraDropsShadowsAndClosingRestoresThemHalfASecondLater()
    {
        using var host = new HeadlessHost();
        var (cam, _) = Rig();
        host.StepSeconds(1);
        cam.EnableShopCamera();
        Assert.Equal(LightShadows.None, cam.DirectionalLight.Shadows);
        cam.CloseAllCamera();
        host.StepSeconds(0.4);
        Assert.Equal(LightShadows.None, cam.DirectionalLight.Shadows);
        host.StepSeconds(0.2);
        Assert.Equal(LightShadows.Hard, cam.DirectionalLight.Shadows);
    }

    [Fact]
    public void CameraIsTaggedAndLeavesTheOffscreenLayerOut()
    {
        using var host = new HeadlessHost();
        var (cam, _) = Rig();
        Assert.Same(cam.MainCamera, Camera.Main);
        // The mask has one bit per layer, so a zero result means that no layer of Renderer3DMask
        // is drawn by this camera.
        Assert.Equal(0, cam.MainCamera.CullingMask & RenderLayers.Renderer3DMask);
        Assert.Same(cam.Transform, cam.MainCamera.Transform.Parent);
    }
}
