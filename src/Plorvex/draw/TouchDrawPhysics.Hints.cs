using System.Numerics;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Draw;

/// <summary>
/// Hint strokes: flat pieces in the hint material, made like the pieces of a stroke being drawn but with
/// no colliders, so they show a solution without touching the level.
/// </summary>
public partial class TouchDrawPhysics
{
    GameObject? m_hintRoot;

    /// <summary>The root that hint pieces are added under (null when none is alive).</summary>
    public GameObject? HintRoot => m_hintRoot != null && m_hintRoot.IsAlive ? m_hintRoot : null;

    /// <summary>
    /// A new empty root for hint pieces under <paramref name="hintsParent"/>, at its origin. It is kept
    /// apart from the root of the stroke in progress, so a stroke that is still being drawn when a hint
    /// opens goes on, and ends as its own body.
    /// </summary>
    public GameObject StartDrawHintObject(GameObject? hintsParent)
    {
        var root = new GameObject("Hint");
        if (hintsParent != null && hintsParent.IsAlive) root.Transform.SetParent(hintsParent.Transform, false);
        root.Transform.LocalPosition = Vector3.Zero;
        m_hintRoot = root;
        return root;
    }

    /// <summary>
    /// A segment piece from <paramref name="prevPosition"/> to <paramref name="position"/> and a joint piece
    /// at <paramref name="position"/>, in the hint material, without colliders, at the hint root's depth.
    /// Two direct children of the root per call, segment first.
    /// </summary>
    public void DrawHintObject(Vector2 position, Vector2 prevPosition)
    {
        GameObject root = HintRoot ?? StartDrawHintObject(null);
        HintMaterial ??= DefaultHintMaterial();
        float z = root.Transform.Position.Z;
        var p = new Vector3(position, z);
        var prev = new Vector3(prevPosition, z);
        addShapeSegment(root, p, prev, HintMaterial, false);
        addShapeSegmentConnector(root, p, HintMaterial, false);
    }

    /// <summary>Removes the current hint root; its pieces are kept for the next hint.</summary>
    public void ClearHint()
    {
        RemoveHintRoot(m_hintRoot);
        m_hintRoot = null;
    }

    /// <summary>Removes a root made by <see cref="StartDrawHintObject"/>; its pieces are kept for later passes.</summary>
    public void RemoveHintRoot(GameObject? root)
    {
        if (root == null || !root.IsAlive) return;
        Transform t = root.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) releasePiece(t.GetChild(i).GameObject);
        if (m_hintRoot == root) m_hintRoot = null;
        destroyNow(root);
    }

    /// <summary>White, so the tint that fades finished hint strokes to grey shows its own colour.</summary>
    public static KestrumMaterial DefaultHintMaterial() => new()
    {
        Name = "hint",
        Material = new RenderMaterial("Hint", Color.White),
        IsNonReactive = true,
    };
}
