using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Plorvex.Engine;

namespace Plorvex.Engine.Desktop;

/// <summary>
/// What a frame cost: its time, the renderer's draw calls, the physics bodies and the bytes the main
/// thread allocated during it. F3 shows it over the game (off by default); a stats file gets one line
/// a frame. Neither allocates.
/// </summary>
internal sealed class FrameStats : IDisposable
{
    readonly StreamWriter? m_file;
    readonly Stopwatch m_clock = Stopwatch.StartNew();
    readonly char[] m_text = new char[160];
    long m_frameStart, m_allocStart;
    double m_frameMs;
    int m_frame;
    public bool OverlayShown;

    public FrameStats(string? path)
    {
        if (path == null) return;
        m_file = new StreamWriter(path);
        m_file.WriteLine("frame ms draws bodies bytes");
    }

    public void BeginFrame()
    {
        long now = m_clock.ElapsedTicks;
        if (m_frame > 0) m_frameMs = (now - m_frameStart) * 1000.0 / Stopwatch.Frequency;
        m_frameStart = now;
        m_allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>After the scene is drawn, before the frame is shown.</summary>
    public void EndFrame(Scene scene, DesktopRenderer renderer)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - m_allocStart;
        int bodies = scene.Physics.BodyCount;
        if (m_file != null)
        {
            int n = format(m_text, $"{m_frame} {m_frameMs:F3} {renderer.DrawCalls} {bodies} {bytes}\n");
            m_file.Write(m_text.AsSpan(0, n));
        }
        if (OverlayShown)
        {
            double fps = m_frameMs > 0 ? 1000.0 / m_frameMs : 0;
            int n = format(m_text, $"fps {fps:F0}   frame {m_frameMs:F2} ms   draws {renderer.DrawCalls}   bodies {bodies}   alloc {bytes} B");
            const float size = 20f;
            Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), (int)(size * 1.6f), new Raylib_cs.Color(0, 0, 0, 180));
            renderer.DrawOverlayLine(m_text.AsSpan(0, n), new Vector2(8, size * 0.3f), size);
        }
        m_frame++;
    }

    static int format(Span<char> into, [System.Runtime.CompilerServices.InterpolatedStringHandlerArgument(nameof(into))] ref MemoryExtensions.TryWriteInterpolatedStringHandler text)
        => MemoryExtensions.TryWrite(into, ref text, out int written) ? written : 0;

    public void Dispose() => m_file?.Dispose();
}
