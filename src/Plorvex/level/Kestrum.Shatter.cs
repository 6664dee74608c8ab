using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

// Where level objects meet shattering and the floating force.
public partial class Kestrum
{
    /// <summary>Breaks an object where it was hit, under the fragment parent; null when breaking is not possible.</summary>
    static List<GameObject>? polyShatter(GameObject obj, Vector2 point, Vector2 velocity, float mass, bool even) =>
        orNull(PolyShatter.Shatter(obj, point, velocity, mass, LevelManager.Instance?.FragmentParent, even));

    /// <summary>Breaks an object from its own centre, under the fragment parent; null when breaking is not possible.</summary>
    static List<GameObject>? polyShatter(GameObject obj) =>
        orNull(PolyShatter.Shatter(obj, LevelManager.Instance?.FragmentParent));

    static List<GameObject>? orNull(List<GameObject> fragments) => fragments.Count > 0 ? fragments : null;

    /// <summary>Gives every fragment its life (wait, shrink, go); built fragments already have it.</summary>
    static void setupFragments(List<GameObject> fragments) => KestrumFragment.AddTo(fragments);

    /// <summary>Fragments never strike anything.</summary>
    static bool isFragment(GameObject obj)
    {
        if (obj.GetComponentInParent<KestrumFragment>() != null) return true;
        Transform? parent = LevelManager.Instance?.FragmentParent?.Transform;
        if (parent == null) return false;
        for (Transform? t = obj.Transform.Parent; t != null; t = t.Parent) if (t == parent) return true;
        return false;
    }

    /// <summary>Floating fragments are lifted.</summary>
    static void addFloatForce(GameObject fragment) => fragment.AddComponent<FloatForce>();
}
