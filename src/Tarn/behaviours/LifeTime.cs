namespace Tarn;

/// <summary>
/// Removes the object once it has lived a number of seconds, from its first frame; time that stands still does not
/// count.
/// </summary>
public class LifeTime : SceneComponent
{
    /// <summary>Seconds the object lives.</summary>
    [SceneParameter] protected float lifeTime = 1f;

    /// <summary>Seconds of frame time accumulated so far; never reset.</summary>
    protected float timePassed;

    protected internal override void OnFrame()
    {
        timePassed += Engine.Time.DeltaTime;
        // Strictly longer: an object that has lived exactly its time stays for one more frame.
        if (timePassed > lifeTime) Engine.Destroy(SceneObject);
    }
}
