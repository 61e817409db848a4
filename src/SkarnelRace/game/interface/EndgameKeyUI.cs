using Engine;

/// <summary>One key step of the classic end panel: lit when won, animated when just won.</summary>
public class EndgameKeyUI : Behaviour
{
    private static readonly int Unlock = Animator.StringToHash("unlock");

    [SerializeField] internal List<GameObject> _objectsToActivate = new();
    [SerializeField] internal Animator _animator;

    public void SetState(bool unlocked)
    {
        foreach (var go in _objectsToActivate)
            if (go != null) go.SetActive(unlocked);
    }

    public void ActivateAnim(bool active)
    {
        if (_animator != null) _animator.SetBool(Unlock, active);
    }
}
