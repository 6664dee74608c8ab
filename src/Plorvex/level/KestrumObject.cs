using System.Text.Json.Serialization;

namespace Plorvex.Level;

/// <summary>One polygon of a level, as stored in its level file.</summary>
public class KestrumObject
{
    /// <summary>World position of the object's origin, before the material offset.</summary>
    public SerializableVector2 Position;
    /// <summary>Scale along x and y (z scale is 1).</summary>
    public SerializableVector2 Scale;
    /// <summary>Rotation about the z axis, degrees.</summary>
    public float Rotation;
    /// <summary>Outline in local coordinates, in order, not closed.</summary>
    public List<SerializableVector2> Points = new();
    /// <summary>Index into the material list's Materials.</summary>
    public int Material;
    /// <summary>The object turns on a hinge.</summary>
    public bool HasJoint;
    /// <summary>Hinge motor speed in degrees per second; 0 means no motor.</summary>
    public float GearSpeed;
    /// <summary>Angular drag of a hinged object's body.</summary>
    public float AngularDrag = 0.05f;
    /// <summary>Hinge anchor in local coordinates.</summary>
    public SerializableVector2 GearOffset;
    /// <summary>Indices into the level's Objects of the objects attached to this one.</summary>
    public List<int> Children = new();

    /// <summary>Gadget and goal components of this object alone, as a template's "components" list; absent when none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public System.Text.Json.JsonElement? Components;

    /// <summary>The scene object made from this entry when the level is restored; never stored.</summary>
    [JsonIgnore]
    public Plorvex.Engine.GameObject? ObjRef;
}
