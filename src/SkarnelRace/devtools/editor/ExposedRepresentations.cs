/*
 * Ties one exposed member to the class it is listed under, its static flag and its attribute. The
 * base record holds what fields, properties and methods share, and each derived record adds its
 * reflection object. ExposureDiscovery creates the records, and they serve as keys for the member
 * cells in CellGroupInstance.representations.
 */
using System.Reflection;

namespace Trevik.InGame.Editor;

/// <summary>One exposed member of a listed class. Compared by identity: two listings of a member are two records.</summary>
public abstract record ParentExposedRepresentation(Type type, bool isStatic, ParentExposeAttribute exposeAttribute)
{
    /// <summary>
    /// Null for methods, whose attribute carries no editing options, so callers have to check it.
    /// </summary>
    public ParentEditableExposeAttribute editableExposeAttribute => exposeAttribute as ParentEditableExposeAttribute;

    /// <summary>
    /// Part of the favourite key, so renaming a member changes its key.
    /// </summary>
    public abstract string MemberName { get; }

    /// <summary>"favorite-" + the listed class's full name + "." + the member's name.</summary>
    public virtual string GetFavoriteKey() => "favorite-" + type.FullName + "." + MemberName;

    /// <summary>
    /// A record would by default compare its values, and two listings of one field would then be
    /// the same dictionary key. GetHashCode goes by identity as well, to agree with this.
    /// </summary>
    public virtual bool Equals(ParentExposedRepresentation other) => ReferenceEquals(this, other);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

public sealed record ExposedFieldRepresentation(Type type, bool isStatic, ParentExposeAttribute exposeAttribute, FieldInfo field)
    : ParentExposedRepresentation(type, isStatic, exposeAttribute)
{
    public override string MemberName => this.field.Name;
    public bool Equals(ExposedFieldRepresentation other) => ReferenceEquals(this, other);
    public override int GetHashCode() => base.GetHashCode();
}

public sealed record ExposedPropertyRepresentation(Type type, bool isStatic, ParentExposeAttribute exposeAttribute, PropertyInfo property)
    : ParentExposedRepresentation(type, isStatic, exposeAttribute)
{
    public override string MemberName => property.Name;
    public bool Equals(ExposedPropertyRepresentation other) => ReferenceEquals(this, other);
    public override int GetHashCode() => base.GetHashCode();
}

public sealed record ExposedMethodRepresentation(Type type, bool isStatic, ParentExposeAttribute exposeAttribute, MethodInfo method)
    : ParentExposedRepresentation(type, isStatic, exposeAttribute)
{
    public override string MemberName => method.Name;
    public bool Equals(ExposedMethodRepresentation other) => ReferenceEquals(this, other);
    public override int GetHashCode() => base.GetHashCode();
}
