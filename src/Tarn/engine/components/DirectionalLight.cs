namespace Tarn;

/// <summary>
/// A light from far away, such as the sun or the moon: it shines along its object's +z, with the same strength
/// everywhere. The renderer uses the first four.
/// </summary>
public sealed class DirectionalLight : Light;
