using Engine;
using Engine.UI;

/// <summary>Animation events of the menu and end panels: the end of their closing clips launches the race or returns to the menu.</summary>
public class AnimatorEvents : Behaviour
{
    internal GameController _gameController;

    public void LaunchGame() => Controller?.Play();

    public void LaunchMenu() => Controller?.ReturnToMenu(false);

    private GameController Controller => _gameController != null ? _gameController : GameController.Instance;
}

/// <summary>Plays a decor state from a chosen or random point whenever it is enabled.</summary>
public class AnimationBehaviour : Behaviour
{
    internal Animator _animator;
    internal float _startAt;
    internal float _speed = 1f;
    internal bool _random;
    internal int _fullPathHash;

    protected override void OnEnable() => Play();

    public void Play()
    {
        if (_animator == null) _animator = GetComponent<Animator>();
        if (_animator == null) return;
        _animator.Play(_fullPathHash, -1, _random ? GameRandom.Range(0f, 1f) : _startAt);
        _animator.Speed = _speed;
    }
}

/// <summary>A pool of coin-gain effects: "+N" with two particle systems, replayed in turn.</summary>
public class FxController : Behaviour
{
    public static FxController Instance;

    internal GameObject[] _fxGains = Array.Empty<GameObject>();
    [NonSerialized] internal ParticleSystem[] _fxGainParticle = Array.Empty<ParticleSystem>();
    [NonSerialized] internal ParticleSystem[] _fxGainWave = Array.Empty<ParticleSystem>();
    [NonSerialized] internal Text[] _textFxGains = Array.Empty<Text>();
    [NonSerialized] internal int _count;
    [NonSerialized] internal int _currentFxCoinGain;

    static FxController() => EngineRuntime.AddResetHook(() => Instance = null);

    public void Init()
    {
        Instance = this;
        RebuildArrays();
        _count = _fxGains.Length;
        _currentFxCoinGain = 0;
    }

    // Stands in for the editor-time rebuild: child 1 and child 2 are the particle systems, a label is among the children.
    internal void RebuildArrays()
    {
        int n = _fxGains.Length;
        _fxGainParticle = new ParticleSystem[n];
        _fxGainWave = new ParticleSystem[n];
        _textFxGains = new Text[n];
        for (int i = 0; i < n; i++)
        {
            var t = _fxGains[i].Transform;
            if (t.ChildCount > 1) _fxGainParticle[i] = t.GetChild(1).GameObject.GetComponent<ParticleSystem>();
            if (t.ChildCount > 2) _fxGainWave[i] = t.GetChild(2).GameObject.GetComponent<ParticleSystem>();
            _textFxGains[i] = _fxGains[i].GetComponentInChildren<Text>(true);
        }
    }

    public void Emit(int gain, float size, Color color, Vector3 position)
    {
        if (_count == 0) return;
        int i = _currentFxCoinGain;
        if (_textFxGains[i] != null)
        {
            _textFxGains[i].Content = "+" + gain.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _textFxGains[i].Color = color;
        }
        if (_fxGainParticle[i] != null) _fxGainParticle[i].StartColor = color;
        if (_fxGainWave[i] != null) _fxGainWave[i].StartColor = color;
        var go = _fxGains[i];
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(size, size, size);
        go.SetActive(false);
        go.SetActive(true);
        _currentFxCoinGain = (_currentFxCoinGain + 1) % _count;
    }
}
