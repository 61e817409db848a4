using Engine;

/// <summary>The menu's square cross-promotion view; the race only tests its presence and hides it.</summary>
public class CrossPromotionSquare : Behaviour { }
