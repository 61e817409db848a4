using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A call made when a clip's time passes <see cref="Time"/>: the method <see cref="FunctionName"/>
/// on every behaviour of the animator's object, with no argument or the one its parameter takes.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    public float Time { get; set; }
    public string FunctionName { get; set; }
    public string StringParameter { get; set; }
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public EngineObject ObjectReferenceParameter { get; set; }
}
