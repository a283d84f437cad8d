namespace Tarn.Desktop;

/// <summary>
/// The exit codes of every command, so a script can tell whose problem it is: 0 done; 1 a problem of the wallpaper
/// or of the command's arguments (the author's to fix); 2 a problem of the machine (no display, no OpenGL, no ffmpeg).
/// </summary>
public static class ExitCodes
{
    /// <summary>The command did what it was asked.</summary>
    public const int Success = 0;

    /// <summary>The wallpaper or the arguments were refused; the message says what to change.</summary>
    public const int Problem = 1;

    /// <summary>The machine lacks what the command needs (a display, OpenGL, a program); the message says what.</summary>
    public const int Environment = 2;

    /// <summary>Writes a refusal to the error stream and gives <see cref="Problem"/>.</summary>
    public static int Refuse(string message)
    {
        Console.Error.WriteLine("tarn: " + message);
        return Problem;
    }

    /// <summary>Writes what the machine lacks to the error stream and gives <see cref="Environment"/>.</summary>
    public static int Unavailable(string message)
    {
        Console.Error.WriteLine("tarn: " + message);
        return Environment;
    }

    /// <summary>
    /// Runs a command's work and turns what it throws into the exit code and message: the machine's problems give
    /// <see cref="Environment"/>, a wallpaper that does not open and failed reads or writes give <see cref="Problem"/>.
    /// </summary>
    public static int Run(Func<int> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            return work();
        }
        catch (GraphicsUnavailableException ex)
        {
            return Unavailable(ex.Message);
        }
        catch (WallpaperLoadException ex)
        {
            return Refuse(ex.Message);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return Refuse(ex.Message);
        }
    }
}
