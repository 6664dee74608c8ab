namespace Plorvex.Engine;

/// <summary>
/// A scene's named layers (up to 32) and the matrix of which layers collide. Layers 0-4 are the
/// engine's own; the game adds the rest by name.
/// </summary>
public sealed class LayerTable
{
    readonly string?[] m_names = new string?[32];
    readonly uint[] m_collides = new uint[32];

    public LayerTable()
    {
        Array.Fill(m_collides, uint.MaxValue);
        m_names[Layers.Default] = "Default";
        m_names[1] = "TransparentFX";
        m_names[Layers.IgnoreRaycast] = "Ignore Raycast";
        m_names[3] = "NoDraw";
        m_names[4] = "UI";
    }

    /// <summary>The index of a layer; a new name takes the first free slot. -1 when all are taken.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (m_names[i] == name) return i;
        for (int i = 0; i < 32; i++)
            if (m_names[i] == null) { m_names[i] = name; return i; }
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? m_names[layer] ?? "" : "";

    public void SetCollision(int a, int b, bool collide)
    {
        if (collide) { m_collides[a] |= 1u << b; m_collides[b] |= 1u << a; }
        else { m_collides[a] &= ~(1u << b); m_collides[b] &= ~(1u << a); }
    }

    public bool Collide(int a, int b) => (m_collides[a] & (1u << b)) != 0;

    public uint CollisionMask(int layer) => m_collides[layer];
}

/// <summary>The current scene's layers (see <see cref="LayerTable"/>).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    static LayerTable table => SceneWorld.Current.Layers;

    public static int NameToLayer(string name) => table.NameToLayer(name);
    public static string LayerToName(int layer) => table.LayerToName(layer);

    public static int Mask(params string[] names)
    {
        LayerTable t = table;
        int mask = 0;
        foreach (string n in names) { int l = t.NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    public static void SetCollision(int a, int b, bool collide) => table.SetCollision(a, b, collide);
    public static bool Collide(int a, int b) => table.Collide(a, b);
    public static uint CollisionMask(int layer) => table.CollisionMask(layer);
}
