using Engine;
using Engine.UI;

namespace Trevik.Tools.Class;

/// <summary>Scales the event system's drag threshold with the screen's pixel density.</summary>
public sealed class AdaptDpiDragThreshold : Behaviour
{
    public int referenceDpi = 100;
    public float referencePixelDrag = 8f;

    protected override void Awake()
    {
        var events = GetComponent<EventSystem>();
        if (events == null) return;
        events.PixelDragThreshold = (int)MathF.Round(referencePixelDrag * (Screen.Dpi / referenceDpi), MidpointRounding.ToEven);
    }
}
