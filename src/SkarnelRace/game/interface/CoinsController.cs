using Engine;

/// <summary>The coin wallet: one balance kept in the data cache, shown by the registered counters.</summary>
public class CoinsController : Behaviour
{
    public const string SaveCurrentCoinsKey = "SaveCurrentCoins";

    public static CoinsController Instance;

    static CoinsController() => EngineRuntime.AddResetHook(static () => Instance = null);

    [SerializeField] internal int _dailyTryPrice = 500;

    [NonSerialized] private int _currentCoins;
    [NonSerialized] private readonly List<CurrencyCounterBehaviour> _counterBehaviours = new();

    protected override void Awake()
    {
        if (Instance != null) return;
        Instance = this;
        Init();
    }

    public void Init() => _currentCoins = GameSave.GetInt(SaveCurrentCoinsKey, 0);

    public int GetCurrentCoins() => _currentCoins;

    /// <summary>Adds a signed amount with no bound: spends go through <see cref="BuyCoins"/>.</summary>
    public void AddCoins(int coinToAdd)
    {
        _currentCoins += coinToAdd;
        GameSave.SetInt(SaveCurrentCoinsKey, _currentCoins);
        foreach (var counter in _counterBehaviours.ToArray())
            if (counter != null) counter.UpdateUI(_currentCoins);
    }

    /// <summary>Spends <paramref name="coinToAdd"/> coins for <paramref name="location"/>; refused when the balance is too low.</summary>
    public bool BuyCoins(int coinToAdd, string location)
    {
        if (_currentCoins < coinToAdd) return false;
        AddCoins(-coinToAdd);
        return true;
    }

    public bool IsEnoughToBuyDailyTry() => _currentCoins >= _dailyTryPrice;

    public bool BuyDailyTry() => BuyCoins(_dailyTryPrice, "daily try");

    public int GetDailyPrice() => _dailyTryPrice;

    public void DebugAddLotOfCoins() => AddCoins(99999);

    public void AddCounter(CurrencyCounterBehaviour counter)
    {
        if (counter == null || _counterBehaviours.Contains(counter)) return;
        _counterBehaviours.Add(counter);
        counter.UpdateUI(_currentCoins);
    }

    public void RemoveCounter(CurrencyCounterBehaviour counter) => _counterBehaviours.Remove(counter);

    /// <summary>The counters registered now (for checks).</summary>
    public IReadOnlyList<CurrencyCounterBehaviour> Counters => _counterBehaviours;
}
