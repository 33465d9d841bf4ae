namespace Korvessa.Engine;

/// <summary>Resumes a scene's timed sequences at their points in the frame.</summary>
internal sealed class SequenceScheduler
{
    private readonly List<Sequence> running = new();
    private long phase;

    public int Count => running.Count;

    public void Start(Sequence sequence)
    {
        sequence.Step(phase);
        if (sequence.IsRunning)
            running.Add(sequence);
    }

    /// <summary>Resumes what waits for a new frame, for game or real seconds, or for another sequence.</summary>
    public void ResumeAfterUpdate()
    {
        phase++;
        Resume(endOfFrame: false);
    }

    /// <summary>Resumes what waits for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        phase++;
        Resume(endOfFrame: true);
    }

    private void Resume(bool endOfFrame)
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = running[i];
            if (!s.IsRunning)
                continue;
            var ready = endOfFrame
                ? s.Kind == Sequence.WaitKind.EndOfFrame && s.WaitPhase < phase
                : s.ReadyAfterUpdate();
            if (ready)
                s.Step(phase);
        }

        running.RemoveAll(static s => !s.IsRunning);
    }

    public void StopAll()
    {
        foreach (var s in running.ToArray())
            s.Stop();
        running.Clear();
    }
}
