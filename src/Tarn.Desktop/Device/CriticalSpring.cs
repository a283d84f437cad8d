namespace Tarn.Desktop;

/// <summary>
/// A critically damped spring on one value: it settles on its target as fast as it can without overshooting
/// from rest. Each step uses the exact solution of the spring, so the path is the same at any frame rate.
/// </summary>
public struct CriticalSpring
{
    /// <summary>The current value.</summary>
    public float Value;

    /// <summary>The current speed in units per second.</summary>
    public float Velocity;

    /// <summary>Puts the spring at rest on a value.</summary>
    public void Reset(float value)
    {
        Value = value;
        Velocity = 0f;
    }

    /// <summary>
    /// Moves the value towards the target for dt seconds. Stiffness is the spring's angular frequency per second:
    /// from rest, (1 + stiffness·t)·e^(−stiffness·t) of the distance is left after t seconds. Once closer than
    /// snap, the value lands on the target and stops, so a glide ends in a finite time.
    /// </summary>
    public void Step(float target, float stiffness, float dt, float snap = 1e-4f)
    {
        if (!(dt > 0f)) return;
        float x = Value - target;
        float k = (Velocity + stiffness * x) * dt;
        float decay = MathF.Exp(-stiffness * dt);
        float nextX = (x + k) * decay;
        Velocity = (Velocity - stiffness * k) * decay;
        Value = target + nextX;
        if (MathF.Abs(nextX) < snap && MathF.Abs(Velocity) < snap * stiffness) Reset(target);
    }
}
