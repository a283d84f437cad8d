namespace Tarn.Bench;

/// <summary>
/// The benchmark scene's arithmetic on plain arrays: spin about own axes, move, age, test the plane, and
/// recycle an expired entry in place of removing and spawning one.
/// </summary>
public sealed class PlainFlakes
{
    private readonly Quat[] rotations;
    private readonly Vec3[] positions;
    private readonly float[] ages;

    public PlainFlakes(int count)
    {
        rotations = new Quat[count];
        positions = new Vec3[count];
        ages = new float[count];
        // Spread the ages the way a steady stream of spawns does.
        for (int i = 0; i < count; i++)
        {
            rotations[i] = Quat.Identity;
            ages[i] = i * (SpawningScene.LifeSeconds / count);
            positions[i] = SpawningScene.Velocity * ages[i];
        }
    }

    public float PlaneY { get; init; } = SpawningScene.PlaneY;

    public float LifeSeconds { get; init; } = SpawningScene.LifeSeconds;

    /// <summary>One frame; returns the number of entries recycled.</summary>
    public int Frame(float dt)
    {
        int recycled = 0;
        var step = SpawningScene.Spin * dt;
        var velocity = SpawningScene.Velocity * dt;
        for (int i = 0; i < rotations.Length; i++)
        {
            rotations[i] = Quat.Normalize(rotations[i] * Rotations.Euler(step));
            positions[i] += velocity;
            ages[i] += dt;
            if (ages[i] > LifeSeconds || positions[i].Y < PlaneY)
            {
                rotations[i] = Quat.Identity;
                positions[i] = Vec3.Zero;
                ages[i] = 0f;
                recycled++;
            }
        }
        return recycled;
    }
}
