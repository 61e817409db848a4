/*
 * Steps through a configured list of language names, starting from the localisation package's
 * current one, and hands each new name back to that package.
 */
using Engine;
using Platform;

/// <summary>Cycles the localisation package's language through a list of language names.</summary>
public class ChangeLangage : Behaviour
{
    [SerializeField] internal List<string> _langageStrings = new();

    [NonSerialized] internal int _currentLangageIndex;

    protected override void Awake()
    {
        var current = PlatformServices.Localization?.Current;
        // -1 covers both no current language and one missing from the list; the next step then
        // lands on 0.
        _currentLangageIndex = current == null ? -1 : _langageStrings.IndexOf(current.Name);
    }

    public void NextLangage()
    {
        if (_langageStrings.Count == 0) return;
        _currentLangageIndex++;
        if (_currentLangageIndex >= _langageStrings.Count) _currentLangageIndex = 0;
        PlatformServices.Localization?.SetCurrent(_langageStrings[_currentLangageIndex]);
    }
}
