namespace Tarn.Desktop;

// Placeholder entry point so the project builds; the previewer's command line replaces it.
internal static class Program
{
    private static void Main()
    {
    }
}
