/*
 * Runs FramePipeline against a sink that notes the calls it gets. A frame's buffer is rented,
 * filled and submitted with its number, then encoded and committed by the sink; Finish ends the
 * run and completes the sink. Encodings may overlap on several threads, while commits must come
 * one by one in frame order.
 */
using System.Collections.Concurrent;

namespace Tarn.Desktop.Tests;

/// <summary>Frames in flight: encoded side by side, committed in frame order, with bounded buffers, stopped by a failure.</summary>
public sealed class FramePipelineTests
{
    [Theory]
    [InlineData(1, 40)]
    [InlineData(3, 40)]
    [InlineData(8, 5)]
    public void Frames_are_committed_in_order_with_their_own_pixels_and_never_more_buffers_than_the_capacity(int capacity, int frames)
    {
        var sink = new RecordingSink();
        using (var pipeline = new FramePipeline(sink, 4, 2, capacity))
        {
            for (int i = 1; i <= frames; i++)
            {
                var pixels = pipeline.Rent();
                // The frame number, at most 40, fits in a byte and marks the pixels as belonging
                // to this frame.
                Array.Fill(pixels.Rgba, (byte)i);
                pipeline.Submit(pixels, i);
            }
            pipeline.Finish();
            Assert.True(pipeline.BuffersMade <= capacity, $"{pipeline.BuffersMade} buffers for a capacity of {capacity}");
        }

        Assert.Equal(Enumerable.Range(1, frames), sink.Committed.Select(c => c.Index));
        // A buffer reused before its frame was committed would show another frame's bytes.
        Assert.All(sink.Committed, c => Assert.Equal((byte)c.Index, c.FirstByte));
        Assert.Equal(frames, sink.Encoded.Count);
        Assert.True(sink.Completed, "the sink was not completed");
        Assert.Equal((4, 2), sink.Size);
    }

    [Fact]
    public void Encoding_runs_beside_the_drawing_of_the_next_frames()
    {
        // Each encoding waits until three run at once; with frames encoded one at a time it would never return.
        using var together = new Barrier(3);
        // The time limit turns missing overlap into a failed assertion instead of a hang.
        var sink = new RecordingSink { OnEncode = _ => Assert.True(together.SignalAndWait(TimeSpan.FromSeconds(10)), "encodings did not overlap") };
        using var pipeline = new FramePipeline(sink, 2, 2, capacity: 3);
        // Six frames fill the barrier of three exactly twice; a seventh would wait alone until the
        // time limit.
        for (int i = 1; i <= 6; i++) pipeline.Submit(pipeline.Rent(), i);
        pipeline.Finish();
        Assert.Equal(6, sink.Committed.Count);
    }

    [Fact]
    public void A_frame_that_fails_to_encode_stops_the_recording_with_its_error_and_nothing_after_it_is_committed()
    {
        var sink = new RecordingSink { OnEncode = f => { if (f.Index == 3) throw new IOException("disk full"); } };
        var pipeline = new FramePipeline(sink, 2, 2, capacity: 2);
        // The error may surface in a later Submit or only in Finish, depending on timing, so both
        // stand inside the check.
        var error = Assert.Throws<IOException>(() =>
        {
            for (int i = 1; i <= 10; i++) pipeline.Submit(pipeline.Rent(), i);
            pipeline.Finish();
        });
        pipeline.Dispose();

        Assert.Equal("disk full", error.Message);
        Assert.Equal([1, 2], sink.Committed.Select(c => c.Index));
        Assert.False(sink.Completed, "a failed recording completed its sink");
    }

    private sealed class RecordingSink : FrameSink
    {
        public Action<FramePixels>? OnEncode { get; init; }
        public ConcurrentBag<int> Encoded { get; } = new();
        public List<(int Index, byte FirstByte)> Committed { get; } = new();
        public bool Completed { get; private set; }
        public (int, int) Size { get; private set; }

        public override void Begin(int width, int height) => Size = (width, height);

        public override void Encode(FramePixels frame)
        {
            // Runs before the frame is noted, so a hook that throws leaves the frame out of
            // Encoded.
            OnEncode?.Invoke(frame);
            Encoded.Add(frame.Index);
        }

        /// <summary>
        /// The byte is copied now because the buffer may be rented again for a later frame once
        /// this one is committed.
        /// </summary>
        public override void Commit(FramePixels frame) => Committed.Add((frame.Index, frame.Rgba[0]));

        public override void Complete() => Completed = true;
    }
}
