using System.Collections;
using Engine;

/// <summary>A boost pad, trigger or solid: a runner that enters or touches it takes its boost.</summary>
public class BoostBehaviour : Behaviour
{
    internal BoostType _boostType;

    protected override void OnTriggerEnter(Collider other) => Give(other.GameObject);

    protected override void OnCollisionEnter(Collision collision) => Give(collision.GameObject);

    private void Give(GameObject other)
    {
        var runner = other != null ? other.GetComponent<PlayerBehaviour>() : null;
        if (runner != null) runner.AddBoost(_boostType, GameObject);
    }
}

/// <summary>A zipline: the ride goes from its first point towards its second.</summary>
public class TyrolienneBehaviour : Behaviour
{
    internal Transform[] _transforms = Array.Empty<Transform>();

    public Transform[] GetTransfs() => _transforms;
}

/// <summary>A line drawn between two points, with a capsule collider fitted along it once.</summary>
public class CreateLineRendererCollider : Behaviour
{
    internal Vector3 _offset;
    internal float _width = 1f;
    internal float _colliderRadius = 1f;
    internal Transform start;
    internal Transform target;
    internal LineRenderer line;
    internal CapsuleCollider capsule;

    protected override void OnEnable() => StartRoutine(CreateNextFrame());

    private IEnumerator CreateNextFrame()
    {
        yield return null;
        CreateCollider();
    }

    public void CreateCollider()
    {
        var a = start.Position + _offset;
        var b = target.Position + _offset;
        UpdateLine(a, b);
        if (capsule == null) return;
        var t = capsule.Transform;
        t.Position = a + (b - a) / 2f;
        t.LookAt(a);
        t.EulerAngles -= new Vector3(90f, 0f, 0f);
        capsule.Direction = 1;
        capsule.Height = Vector3.Distance(a, b);
        capsule.Radius = _colliderRadius;
    }

    protected override void Update()
    {
        if (start == null || target == null) return;
        UpdateLine(start.Position + _offset, target.Position + _offset);
    }

    private void UpdateLine(Vector3 a, Vector3 b)
    {
        if (line == null) return;
        if (line.PositionCount != 2) line.SetPositionCount(2);
        line.SetPosition(0, a);
        line.SetPosition(1, b);
        line.WidthMultiplier = _width;
    }
}

/// <summary>The finish line's trigger.</summary>
public class FinishLineBehaviour : Behaviour
{
    internal PlayerController _playerController;

    protected override void OnTriggerEnter(Collider other)
    {
        var runner = other.GameObject.GetComponent<PlayerBehaviour>();
        if (runner != null && _playerController != null) _playerController.PassFinishLine(runner);
    }
}

/// <summary>Text shown over a runner's head (name and place), drawn by the window as a world label.</summary>
public class RaceLabel : Engine.UI.WorldLabel
{
    // The end panels show the place over the course: the runners' labels would cover it.
    protected override bool Shown
    {
        get
        {
            var ui = GameController.Instance != null ? GameController.Instance._uiController : null;
            return ui == null || !((ui._endGamePanel != null && ui._endGamePanel.ActiveInHierarchy) || ui.IsDailyRaceEndPanelActive());
        }
    }
}
