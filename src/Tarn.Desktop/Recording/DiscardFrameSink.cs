namespace Tarn.Desktop;

/// <summary>Drops every frame: a recording that draws and reads back its frames and writes nothing, for timing.</summary>
public sealed class DiscardFrameSink : FrameSink
{
}
