using System.Numerics;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>What a kind of level object looks like, how it collides and how it reacts when struck.</summary>
public class KestrumMaterial
{
    /// <summary>Name used by level sources and the material list file.</summary>
    public string Name = "";
    public RenderMaterial? Material;
    public bool HasBorder;
    public RenderMaterial? BorderMaterial;
    public Color BorderColor = Color.Black;
    public Color FragmentBorderColor = Color.Black;
    /// <summary>Null: the object gets no collider.</summary>
    public PhysicsMaterial? PhysicsMaterial;
    public bool IsExplosive;
    public bool IsShatterable;
    public bool IsVorpane;
    public bool IsFloating;
    public bool IsTrigger;
    public bool IsMovable;
    public bool IsNonReactive;
    public bool IsNoDraw;
    public bool CastShadow;
    public Vector3 Offset;
    public float TextureSize = 1f;

    /// <summary>A reactive object must be struck to solve the level.</summary>
    public bool IsReactive => !IsNonReactive && !IsVorpane;

    public override string ToString() => Name;
}

/// <summary>The materials that level files index into, plus the three special ones.</summary>
public class KestrumMaterialList
{
    public List<KestrumMaterial> Materials = new();
    public KestrumMaterial? HingeMaterial;
    /// <summary>The look of a ledge that gives way once touched (a removal on contact), whatever it is made of.</summary>
    public KestrumMaterial? CrumblingMaterial;
    public KestrumMaterial? NormalMaterial;
    public RenderMaterial? BorderMaterial;

    /// <summary>Position of the first material drawn with this render material; 0 when none is.</summary>
    public int IndexOf(RenderMaterial? material)
    {
        for (int i = 0; i < Materials.Count; i++)
            if (Materials[i].Material == material) return i;
        return 0;
    }

    /// <summary>Position of the material with this name, or -1.</summary>
    public int IndexOfName(string name) => Materials.FindIndex(m => m.Name == name);

    public KestrumMaterial? Get(int index) => index >= 0 && index < Materials.Count ? Materials[index] : null;
}
