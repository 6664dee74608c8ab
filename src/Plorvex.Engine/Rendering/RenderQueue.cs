/*
 * Turns a scene's renderers and texts into two sorted draw lists, leaving out hidden, destroyed
 * and empty ones. Build clears and refills the same lists, so their contents hold only until its
 * next call.
 */
namespace Plorvex.Engine;

/// <summary>The visible renderers of a scene in drawing order, kept by the scene as renderers come and go, filtered and sorted each frame without allocating.</summary>
public sealed class RenderQueue
{
    public readonly List<Renderer> Items = new();
    public readonly List<TextRenderer> Texts = new();
    static readonly Comparison<Renderer> s_compare = compare;
    static readonly Comparison<TextRenderer> s_compareTexts = static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);

    public void Build(Scene scene)
    {
        Items.Clear();
        IReadOnlyList<Renderer> renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            // SortZ must be set before the sort, because compare reads this snapshot rather than
            // the transform.
            if (r.Visible && r.EnableCalled && !r.Destroyed && r.Material != null) { r.SortZ = r.Transform.Position.Z; Items.Add(r); }
        }
        Items.Sort(s_compare);
        Texts.Clear();
        IReadOnlyList<TextRenderer> texts = scene.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            TextRenderer t = texts[i];
            if (t.Visible && t.EnableCalled && !t.Destroyed && t.Text.Length > 0) Texts.Add(t);
        }
        Texts.Sort(s_compareTexts);
    }

    static int compare(Renderer a, Renderer b)
    {
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        // The operands are swapped to put larger z first: z 5 comes before z 2.
        c = b.SortZ.CompareTo(a.SortZ);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        // List.Sort is unstable, so the unique Serial settles ties; without it equal renderers
        // could change places between frames.
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    }
}
