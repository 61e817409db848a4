using Engine;

/// <summary>The end-of-race pop-up offering a free skin for a rewarded ad; here only its showing.</summary>
public class SubPopupFreeSkin : Behaviour
{
    [NonSerialized] internal int _shownCount;

    public void Show()
    {
        _shownCount++;
        GameObject.SetActive(true);
    }
}
