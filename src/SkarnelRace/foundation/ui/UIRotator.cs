using Engine;

namespace Trevik.Tools.UI;

/// <summary>Turns its object continuously, in game time, so it stops while the game is paused.</summary>
public sealed class UIRotator : Behaviour
{
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 rotationSpeed = new(0, 0, 180);
    [NonSerialized] private Transform t;

    protected override void Awake() => t = Transform;

    protected override void Update() => t.EulerAngles += rotationSpeed * Time.DeltaTime;
}
