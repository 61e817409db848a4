using Engine;

/// <summary>Shared waits for routines; they never change, so one object of each serves every routine.</summary>
public static class StaticWaitForSeconds
{
    public static readonly WaitForSecondsRealtime wfs0_01 = new(0.01f);
    public static readonly WaitForSeconds wfs0_1 = new(0.1f);
    public static readonly WaitForSecondsRealtime wfs0_15 = new(0.15f);
    public static readonly WaitForSeconds wfs0_5 = new(0.5f);
    public static readonly WaitForSeconds wfs3 = new(3f);
    public static readonly WaitForSecondsRealtime wfs1 = new(1f);
    public static readonly WaitForSecondsRealtime wfs2_unscaled = new(2f);
    public static readonly WaitForSeconds wfs1_5 = new(1.5f);
}

public static class FreeRaceExtensions
{
    /// <summary>The direct children, in child order.</summary>
    public static Transform[] GetChildren(this Transform transform)
    {
        var children = new Transform[transform.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = transform.GetChild(i);
        return children;
    }
}

/// <summary>Place texts: 1ST, 2ND, 3RD, 4TH, 11TH, 21ST.</summary>
public static class PlaceText
{
    // The place is shown three times a second; the texts of the first places are made once.
    private static readonly string[] First = new string[64];

    public static string Format(int place)
    {
        if (place >= 0 && place < First.Length) return First[place] ??= Make(place);
        return Make(place);
    }

    private static string Make(int place)
    {
        int lastTwo = Math.Abs(place) % 100, last = Math.Abs(place) % 10;
        string suffix = lastTwo is >= 11 and <= 13 ? "TH" : last switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" };
        return place.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}
