namespace Engine;

/// <summary>A typed value kept under a key.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, long Int, double Float, string Text);

public enum PreferenceKind { Int, Float, String }
