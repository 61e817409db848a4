using Engine;

namespace Trevik.Tools.Class;

public static class RandomUtils
{
    /// <summary>True when successRate reaches a draw from [0, 1], both ends included: 1 or more is always true.</summary>
    public static bool RandomBool(float successRate) => successRate >= GameRandom.Range(0f, 1f);
}
