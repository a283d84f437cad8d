using System.Runtime.Intrinsics;

namespace Tarn;

/// <summary>Spins the object about its own axes at a steady speed.</summary>
public class Rotation : SceneComponent
{
    /// <summary>Degrees a second about the object's own x, y and z axes.</summary>
    public Vec3 RotationSpeed;

    protected internal override void OnFrame()
    {
        var engine = Engine;
        var step = RotationSpeed * engine.Time.DeltaTime;
        // No turn, no change: a paused or still spin leaves the rotation exactly as it is.
        if (step == Vec3.Zero) return;
        var transform = Transform;
        transform.LocalRotation = transform.LocalRotation * engine.rotationTurns.TurnOf(step);
    }

    /// <summary>
    /// The last turn made, kept by each engine for its rotations. Copies of one prototype spin at one speed and share
    /// the frame time, so one frame's turn is nearly always the one just made for the copy before: the memo saves most
    /// sines and cosines.
    /// </summary>
    internal struct TurnMemo
    {
        private Vec3 step;
        private Quat turn;
        private bool valid;

        /// <summary><see cref="Rotations.Euler(Vec3)"/> of the step, made again only when it differs bit for bit from the last one.</summary>
        public Quat TurnOf(Vec3 eulerStep)
        {
            if (!valid || step.AsVector128().AsInt32() != eulerStep.AsVector128().AsInt32())
            {
                step = eulerStep;
                turn = Rotations.Euler(eulerStep);
                valid = true;
            }
            return turn;
        }
    }
}
