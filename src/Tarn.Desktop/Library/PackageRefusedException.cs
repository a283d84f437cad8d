namespace Tarn.Desktop;

/// <summary>A package, or a folder to pack or install, was refused; the message says why, for "'NAME' is refused: ...".</summary>
public sealed class PackageRefusedException : Exception
{
    /// <summary>A refusal with its reason.</summary>
    public PackageRefusedException(string message) : base(message)
    {
    }

    /// <summary>A refusal with its reason and what caused it.</summary>
    public PackageRefusedException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>A refusal with no reason given.</summary>
    public PackageRefusedException() : base("the package was refused")
    {
    }
}
