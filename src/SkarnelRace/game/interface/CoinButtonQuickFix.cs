using Engine;

/// <summary>Greys the coin retry button out when the balance cannot pay a daily retry.</summary>
public class CoinButtonQuickFix : Behaviour
{
    private static readonly int Disabled = Animator.StringToHash("Disabled");
    private static readonly int Normal = Animator.StringToHash("Normal");

    [SerializeField] internal Animator _animator;

    protected override void OnEnable()
    {
        if (_animator == null) _animator = GetComponent<Animator>();
        var coins = CoinsController.Instance;
        if (_animator == null || coins == null) return;
        _animator.SetTrigger(coins.IsEnoughToBuyDailyTry() ? Normal : Disabled);
    }
}
