using Ember;

namespace Lumentrack.Bench;

/// <summary>Which part of the frame allocated: bytes between one engine phase and the next, summed over the run.</summary>
sealed class PhaseAllocs : IFrameSystem
{
    readonly long[] bytes = new long[6];
    long last = GC.GetAllocatedBytesForCurrentThread();
    public bool On;

    public void Run(FramePhase phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (On) bytes[(int)phase] += now - last;
        last = now;
    }

    public void Reset() { }

    public override string ToString() =>
        $"present, input and scene work {bytes[(int)FramePhase.FrameStart]} B, fixed steps {bytes[(int)FramePhase.FixedStep]} B, " +
        $"update {bytes[(int)FramePhase.AfterUpdate]} B, late update {bytes[(int)FramePhase.AfterLateUpdate]} B, drawing and end of frame {bytes[(int)FramePhase.EndOfFrame]} B";
}
