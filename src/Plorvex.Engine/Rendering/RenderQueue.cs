/*
 * Gathers a scene's drawable renderers and texts into two reused lists and sorts each for drawing.
 * Build clears and refills them, so Items and Texts describe only the latest call.
 */
namespace Plorvex.Engine;

/// <summary>The visible renderers of a scene in drawing order, rebuilt each frame without allocating.</summary>
public sealed class RenderQueue
{
    readonly List<Renderer> m_all = new();
    public readonly List<Renderer> Items = new();
    public readonly List<TextRenderer> Texts = new();
    readonly List<TextRenderer> m_allTexts = new();
    static readonly Comparison<Renderer> s_compare = compare;

    public void Build(Scene scene)
    {
        m_all.Clear();
        scene.FindAll(m_all);
        Items.Clear();
        foreach (Renderer r in m_all)
            if (r.Visible && r.EnableCalled && r.Material != null) { r.SortZ = r.Transform.Position.Z; Items.Add(r); }
        Items.Sort(s_compare);
        m_allTexts.Clear();
        scene.FindAll(m_allTexts);
        Texts.Clear();
        foreach (TextRenderer t in m_allTexts) if (t.Visible && t.EnableCalled && t.Text.Length > 0) Texts.Add(t);
        Texts.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    /// <summary>
    /// Comparing b with a puts the larger z first: z 5 is drawn before z 1 in the same layer.
    /// List.Sort is not stable, so Serial breaks the last tie and equal renderers keep their order
    /// between frames.
    /// </summary>
    static int compare(Renderer a, Renderer b)
    {
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = b.SortZ.CompareTo(a.SortZ);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    }
}
