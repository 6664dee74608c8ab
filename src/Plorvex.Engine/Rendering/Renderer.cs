namespace Plorvex.Engine;

/// <summary>
/// Anything drawn in world space. Drawing order: <see cref="SortingLayer"/>, then world z (farther,
/// i.e. larger z, first), then <see cref="SortingOrder"/>, then creation order.
/// </summary>
public abstract class Renderer : Component
{
    static int s_nextSerial;
    internal int Serial { get; private set; } = Interlocked.Increment(ref s_nextSerial);

    /// <summary>Takes the place in the creation order of a renderer made now (an object taken back into use draws as a new one would).</summary>
    public void RenewCreationOrder() => Serial = Interlocked.Increment(ref s_nextSerial);

    public RenderMaterial? Material;
    public int SortingLayer;
    public int SortingOrder;
    /// <summary>Multiplied with the material's colour (fades and flashes change this, not the shared material).</summary>
    public Color Tint = Color.White;
    public bool Visible = true;
    internal float SortZ;
}
