using Engine;

/// <summary>Removes its object where it is not to be shown. The game ships as the Android app, so only that flag is read.</summary>
public sealed class Disabler : Behaviour
{
    public bool showOnIOS;
    public bool showOnAndroid;
    public bool showOnWebGL;

    protected override void Awake()
    {
        if (!showOnAndroid) Destroy(GameObject);
    }
}
