// Random: random choices from the current runtime's seeded source, so runs with the same seed repeat exactly.
namespace MixCrew.Engine;

public static class Random
{
    static System.Random Rng => Runtime.Require().Random;

    /// <summary>Reseeds the current runtime's source.</summary>
    public static void InitState(int seed) => Runtime.Require().Random = new System.Random(seed);

    public static float value => (float)Rng.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    /// <summary>An int in [min, max), as integer ranges usually are.</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);

    public static double NextDouble() => Rng.NextDouble();
}
