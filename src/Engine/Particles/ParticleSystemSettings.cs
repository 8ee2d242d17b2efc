namespace Engine.Particles;

/// <summary>A particle system's settings as a JSON file holds them: one object with the modules' fields.</summary>
[Serializable]
public sealed class ParticleSystemSettings
{
    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    /// <summary>Draw a new seed at every play from the stopped state; false repeats <see cref="randomSeed"/>'s sequence.</summary>
    public bool useAutoRandomSeed = true;
    public int randomSeed;
}
