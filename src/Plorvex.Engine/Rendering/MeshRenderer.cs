/*
 * Adds a mesh to the inherited drawing settings, and copies itself onto another object with the
 * same material instance, not a clone.
 */
namespace Plorvex.Engine;

/// <summary>Draws a mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    protected internal override void CopyTo(GameObject target)
    {
        var r = target.AddComponent<MeshRenderer>();
        r.Mesh = Mesh; r.Material = Material; r.SortingLayer = SortingLayer; r.SortingOrder = SortingOrder; r.Tint = Tint; r.Visible = Visible;
    }
}
