namespace Plorvex.Engine;

/// <summary>
/// Named layers (up to 32) and the matrix of which layers collide. Layers 0-2 are the engine's own;
/// the game adds the rest by name.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    static readonly string?[] s_names = new string?[32];
    static readonly uint[] s_collides = new uint[32];

    static Layers() => Reset();

    public static void Reset()
    {
        Array.Clear(s_names);
        Array.Fill(s_collides, uint.MaxValue);
        s_names[Default] = "Default";
        s_names[1] = "TransparentFX";
        s_names[IgnoreRaycast] = "Ignore Raycast";
        s_names[3] = "NoDraw";
        s_names[4] = "UI";
    }

    /// <summary>The index of a layer; a new name takes the first free slot. -1 when all are taken.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        for (int i = 0; i < 32; i++)
            if (s_names[i] == null) { s_names[i] = name; return i; }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    public static void SetCollision(int a, int b, bool collide)
    {
        if (collide) { s_collides[a] |= 1u << b; s_collides[b] |= 1u << a; }
        else { s_collides[a] &= ~(1u << b); s_collides[b] &= ~(1u << a); }
    }

    public static bool Collide(int a, int b) => (s_collides[a] & (1u << b)) != 0;

    public static uint CollisionMask(int layer) => s_collides[layer];
}
