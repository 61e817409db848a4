using Engine;

namespace Trevik.Services.ExternalServices.TrevikerChecker;

/// <summary>Hides the object it sits on for good: staff-only scene objects carry it.</summary>
public sealed class IsTrevikerToggler : Behaviour
{
    protected override void Awake() => GameObject.SetActive(false);
}
