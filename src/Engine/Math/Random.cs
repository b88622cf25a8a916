// Random: the one seeded source of random choices, so runs with the same seed repeat exactly.
namespace MixCrew.Engine;

public static class Random
{
    static System.Random rng = new(0);

    public static void InitState(int seed) => rng = new System.Random(seed);

    public static float value => (float)rng.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>An int in [min, max), as integer ranges usually are.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public static double NextDouble() => rng.NextDouble();
}
