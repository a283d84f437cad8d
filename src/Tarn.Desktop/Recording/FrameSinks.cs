namespace Tarn.Desktop;

/// <summary>Several sinks fed with the same frames (a GIF and a video of one recording).</summary>
public sealed class FrameSinks(IReadOnlyList<FrameSink> sinks) : FrameSink
{
    public override void Begin(int width, int height)
    {
        foreach (var sink in sinks) sink.Begin(width, height);
    }

    public override void Encode(FramePixels frame)
    {
        foreach (var sink in sinks) sink.Encode(frame);
    }

    public override void Commit(FramePixels frame)
    {
        foreach (var sink in sinks) sink.Commit(frame);
    }

    public override void Complete()
    {
        foreach (var sink in sinks) sink.Complete();
    }
}
