using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Every car's tyre marks: one see-through mesh at the origin, dark on the road and brown on the earth.</summary>
    public static void AddSkidmarks(RaceRigContext rig)
    {
        var o = new SceneObject("Skidmarks") { Layer = Layers.Track };
        o.AddComponent<MeshFilter>();
        var renderer = o.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Transparent) { Name = "Skidmarks", Color = Color.White };
        material.SetFloat(MaterialLibrary.GlossinessId, 0.05f);
        material.SetFloat(MaterialLibrary.SpecularId, 0f);
        renderer.SharedMaterial = material;
        renderer.ShadowCasting = ShadowCastingMode.Off;
        rig.Skidmarks = o.AddComponent<Skidmarks_Manager>();
    }
}
