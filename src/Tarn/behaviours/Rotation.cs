using System.Runtime.Intrinsics;

namespace Tarn;

/// <summary>Spins the object about its own axes at a constant speed.</summary>
public class Rotation : SceneComponent
{
    // Copies of one prototype spin at one speed and share the frame time, so one frame's turn is nearly always the
    // one just made for the previous copy: a memo of the last turn per thread saves most sines and cosines. Per
    // thread, since engines may run side by side on different threads.
    [ThreadStatic] private static TurnMemo lastTurn;

    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vec3 RotationSpeed;

    protected internal override void OnFrame()
    {
        var step = RotationSpeed * Engine.Time.DeltaTime;
        // No turn, no change: a paused or still spin leaves the rotation exactly as it is.
        if (step == Vec3.Zero) return;
        var transform = Transform;
        transform.LocalRotation = transform.LocalRotation * TurnOf(step);
    }

    // Rotations.Euler(step), made again only when the step differs bit for bit from the last one.
    private static Quat TurnOf(Vec3 step)
    {
        ref var memo = ref lastTurn;
        if (!memo.Valid || memo.Step.AsVector128().AsInt32() != step.AsVector128().AsInt32())
            memo = new TurnMemo(step, Rotations.Euler(step), Valid: true);
        return memo.Turn;
    }

    private readonly record struct TurnMemo(Vec3 Step, Quat Turn, bool Valid);
}
