/*
 * Marks what the editor lists: ExposeClass on a class, then one attribute for each kind of member,
 * all read by ExposureDiscovery. Options shared by the member attributes sit in
 * ParentExposeAttribute, and those for editing a value in the class derived from it, which
 * ExposeMethod does not use.
 */
namespace Trevik.InGame.Editor;

/// <summary>Lists a class (and the classes derived from it) in the in-game editor.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class ExposeClassAttribute : Attribute { }

public abstract class ParentExposeAttribute : Attribute
{
    public bool ForceFavorite = false;
    public string GroupName = null;
    public float AutoUpdateRealTime = 0f;
    public int AutoUpdateFrames = 0;
}

public abstract class ParentEditableExposeAttribute : ParentExposeAttribute
{
    public bool ReadOnly = false;
    public bool Slider = false;
    /// <summary>
    /// The defaults are the ends of float's finite range, so they set no practical limit.
    /// </summary>
    public float Min = -3.4028235e38f;
    public float Max = 3.4028235e38f;
    public bool Shifter = false;
    public float ShifterValue = 1f;
}

[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class ExposeFieldAttribute : ParentEditableExposeAttribute { }

[AttributeUsage(AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class ExposePropertyAttribute : ParentEditableExposeAttribute { }

[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class ExposeMethodAttribute : ParentExposeAttribute { }
