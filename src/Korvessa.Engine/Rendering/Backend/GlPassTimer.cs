using System.Diagnostics;
using Silk.NET.OpenGL;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>
/// Times a frame's passes with GL timestamp queries: one timestamp where each pass begins, read back
/// several frames later (only once available, so the CPU never waits), or with the CPU clock where the
/// context has no timer queries. Section names are constants, so marking allocates nothing.
/// </summary>
internal sealed class GlPassTimer
{
    private const int Frames = 4;
    private const int MaxMarks = 48;

    private readonly GL gl;
    private readonly bool hasTimers;
    private bool gpu;
    private bool synchronous;
    private readonly uint[][] queries = new uint[Frames][];
    private readonly string?[][] names = new string?[Frames][];
    private readonly double[][] cpuTimes = new double[Frames][];
    private readonly int[] counts = new int[Frames];
    private readonly bool[] pending = new bool[Frames];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private int current = -1;

    public GlPassTimer(GL gl, int glVersion)
    {
        this.gl = gl;
        hasTimers = glVersion >= 33;
        gpu = hasTimers;
        for (var f = 0; f < Frames; f++)
        {
            names[f] = new string?[MaxMarks + 1];
            cpuTimes[f] = new double[MaxMarks + 1];
            if (hasTimers)
            {
                queries[f] = new uint[MaxMarks + 1];
                gl.GenQueries(queries[f]);
            }
        }
    }

    public bool Active => current >= 0;

    /// <summary>Starts a frame's marks (when measuring is on) and publishes the oldest finished frame.</summary>
    public void BeginFrame()
    {
        if (!Graphics.MeasurePasses)
        {
            current = -1;
            Graphics.passTimes.Clear();
            return;
        }

        // A change of clock leaves the frames in flight unread: their marks were taken the other way.
        var wantSynchronous = Graphics.MeasurePassesSynchronously || !hasTimers;
        if (wantSynchronous != synchronous)
        {
            synchronous = wantSynchronous;
            gpu = !synchronous;
            Array.Clear(pending);
        }

        current = (current + 1 + Frames) % Frames;
        if (pending[current])
            Collect(current);
        counts[current] = 0;
        pending[current] = false;
        Graphics.PassTimesFromGpu = gpu;
    }

    /// <summary>Ends the pass before and starts the named one.</summary>
    public void Mark(string name)
    {
        if (current < 0 || counts[current] >= MaxMarks)
            return;
        var i = counts[current]++;
        names[current][i] = name;
        Stamp(i);
    }

    /// <summary>Closes the last pass of the frame.</summary>
    public void EndFrame()
    {
        if (current < 0)
            return;
        var i = counts[current];
        names[current][i] = null;
        Stamp(i);
        pending[current] = true;

        // Publish the oldest frame whose results are in.
        var oldest = (current + 1) % Frames;
        if (pending[oldest])
            Collect(oldest);
    }

    private void Stamp(int i)
    {
        if (gpu)
        {
            gl.QueryCounter(queries[current][i], QueryCounterTarget.Timestamp);
            return;
        }

        if (synchronous && hasTimers)
            gl.Finish();
        cpuTimes[current][i] = clock.Elapsed.TotalMilliseconds;
    }

    private void Collect(int f)
    {
        var n = counts[f];
        if (gpu)
        {
            gl.GetQueryObject(queries[f][n], QueryObjectParameterName.ResultAvailable, out int available);
            if (available == 0)
                return;
        }

        pending[f] = false;
        Graphics.passTimes.Clear();
        var previous = Time(f, 0);
        for (var i = 0; i < n; i++)
        {
            var next = Time(f, i + 1);
            Add(names[f][i]!, next - previous);
            previous = next;
        }
    }

    private double Time(int f, int i)
    {
        if (!gpu)
            return cpuTimes[f][i];
        gl.GetQueryObject(queries[f][i], QueryObjectParameterName.Result, out ulong ns);
        return ns / 1e6;
    }

    private static void Add(string name, double ms)
    {
        var list = Graphics.passTimes;
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Name, name) || list[i].Name == name)
            {
                list[i] = new PassTiming(name, list[i].Milliseconds + ms);
                return;
            }
        }

        list.Add(new PassTiming(name, ms));
    }

    public void Dispose()
    {
        if (!hasTimers)
            return;
        for (var f = 0; f < Frames; f++)
            gl.DeleteQueries(queries[f]);
    }
}
