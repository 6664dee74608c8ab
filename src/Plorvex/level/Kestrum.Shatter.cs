using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;

namespace Plorvex.Level;

// Where level objects meet shattering and the floating force. Fragments are not built yet: a break
// is logged and answered with null, and the object goes like a struck ordinary one instead.
public partial class Kestrum
{
    /// <summary>Breaks an object where it was hit, under the fragment parent; null when breaking is not possible.</summary>
    static List<GameObject>? polyShatter(GameObject obj, Vector2 point, Vector2 velocity, float mass, bool even)
    {
        Log.Info($"shatter {obj.Name} at ({point.X:0.##}, {point.Y:0.##}), speed {velocity.Length():0.##}, mass {mass:0.##}: fragments are not built yet");
        return null;
    }

    /// <summary>Breaks an object from its own centre, under the fragment parent; null when breaking is not possible.</summary>
    static List<GameObject>? polyShatter(GameObject obj)
    {
        Log.Info($"shatter {obj.Name} from its centre: fragments are not built yet");
        return null;
    }

    /// <summary>Gives every fragment its life (wait, shrink, go).</summary>
    static void setupFragments(List<GameObject> fragments) { }

    /// <summary>Fragments never strike anything.</summary>
    static bool isFragment(GameObject obj)
    {
        Transform? parent = LevelManager.Instance?.FragmentParent?.Transform;
        if (parent == null) return false;
        for (Transform? t = obj.Transform.Parent; t != null; t = t.Parent) if (t == parent) return true;
        return false;
    }

    /// <summary>Floating fragments are lifted.</summary>
    static void addFloatForce(GameObject fragment) => Log.Info($"float force for {fragment.Name}: not built yet");
}
