namespace Engine.Raylib;

/// <summary>
/// Per-frame measurements of the window's loop (whole frame, the world's update, the drawing and
/// its 3D part, the scene's draw calls and vertices), kept in arrays grown ahead so that recording costs nothing, and
/// summarised for benchmark reports.
/// </summary>
public sealed class FrameTimings
{
    private float[] _frame = new float[1024];
    private float[] _update = new float[1024];
    private float[] _draw = new float[1024];
    private float[] _scene = new float[1024];
    private int[] _drawCalls = new int[1024];
    private long[] _vertices = new long[1024];
    private float[] _sorted = Array.Empty<float>();

    /// <summary>Frames recorded.</summary>
    public int Count { get; private set; }

    /// <summary>Makes room for <paramref name="frames"/> frames up front, so a benchmark never grows the arrays mid-run.</summary>
    public void Reserve(int frames)
    {
        if (frames > _frame.Length) Grow(frames);
    }

    /// <param name="sceneMs">The part of the drawing spent handing the 3D scene to the driver.</param>
    /// <param name="vertices">Vertices the scene's draw calls ran through, copies counted.</param>
    public void Record(double frameMs, double updateMs, double drawMs, double sceneMs, int drawCalls, long vertices)
    {
        if (Count == _frame.Length) Grow(Count * 2);
        _frame[Count] = (float)frameMs;
        _update[Count] = (float)updateMs;
        _draw[Count] = (float)drawMs;
        _scene[Count] = (float)sceneMs;
        _drawCalls[Count] = drawCalls;
        _vertices[Count] = vertices;
        Count++;
    }

    /// <summary>
    /// The summary of the frames after the first <paramref name="skip"/> (loading and warm-up),
    /// or of all of them when fewer were recorded; null when nothing was recorded.
    /// </summary>
    public FrameSummary? Summarize(int skip)
    {
        if (Count == 0) return null;
        if (skip >= Count) skip = 0;
        int n = Count - skip;
        double frame = 0, update = 0, draw = 0, scene = 0, calls = 0, vertices = 0;
        for (int i = skip; i < Count; i++)
        {
            frame += _frame[i];
            update += _update[i];
            draw += _draw[i];
            scene += _scene[i];
            calls += _drawCalls[i];
            vertices += _vertices[i];
        }
        if (_sorted.Length < n) _sorted = new float[n];
        Array.Copy(_frame, skip, _sorted, 0, n);
        Array.Sort(_sorted, 0, n);
        double mean = frame / n;
        return new FrameSummary(
            Frames: n,
            FrameMsMean: mean,
            FrameMsP50: Percentile(_sorted, n, 0.50),
            FrameMsP99: Percentile(_sorted, n, 0.99),
            FrameMsMax: _sorted[n - 1],
            Fps: mean > 0 ? 1000.0 / mean : 0,
            UpdateMsMean: update / n,
            DrawMsMean: draw / n,
            SceneMsMean: scene / n,
            DrawCallsMean: calls / n,
            VerticesMean: vertices / n);
    }

    /// <summary>Nearest-rank percentile of the first <paramref name="n"/> sorted values.</summary>
    private static double Percentile(float[] sorted, int n, double p)
    {
        int rank = (int)Math.Ceiling(p * n);
        return sorted[Math.Clamp(rank - 1, 0, n - 1)];
    }

    private void Grow(int size)
    {
        Array.Resize(ref _frame, size);
        Array.Resize(ref _update, size);
        Array.Resize(ref _draw, size);
        Array.Resize(ref _scene, size);
        Array.Resize(ref _drawCalls, size);
        Array.Resize(ref _vertices, size);
    }
}
