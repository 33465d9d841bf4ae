/*
 * Turns a car design into a scene tree by letting HotHatch build the shared parts, then hanging
 * the interchangeable pieces on them. Rims go under the wheels; spoilers, roofs and items go under
 * the body and draw with its materials; the neon projector goes under the root. The returned
 * arrays keep the design's order, so an index into a design list also picks the matching scene
 * object.
 */
using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Content.Sounds;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Cars;

/// <summary>
/// Builds a car's tree from its design: the shared parts (body, wheels, lamps, emitters, sounds)
/// and on top of them every customization variant as its own object, variant 0 shown and the rest
/// hidden until a loader picks them.
/// </summary>
public static class CarAssembly
{
    /// <summary>
    /// Metres above the car root's origin; it also sets the projector's far clip, so the two move
    /// together.
    /// </summary>
    public const float NeonHeight = 0.35f;

    public static (CarParts Parts, CarCustomParts Custom) Build(CarDesign design, CarSounds sounds, Color paint, string tag, string name)
    {
        var parts = HotHatch.BuildParts(design.Model, sounds, paint, tag);
        parts.Root.Name = name;
        var bodyMaterials = parts.Body.GetComponent<MeshRenderer>()!.SharedMaterials;

        var rimMaterial = MaterialLibrary.Lit("Rim", Color.White, 0.8f, 0.7f);
        var rims = new SceneObject[4][];
        for (var w = 0; w < 4; w++)
        {
            // Even wheel indices take the right-hand meshes and odd ones the left, so this relies
            // on the order of parts.Wheels. The two lists may differ in length.
            var meshes = w % 2 == 0 ? design.RimsRight : design.RimsLeft;
            rims[w] = new SceneObject[meshes.Length];
            for (var v = 0; v < meshes.Length; v++)
            {
                var rim = HotHatch.Child(parts.Wheels[w].SceneObject, "Rim_" + v, Vector3.Zero, Quaternion.Identity);
                Draw(rim, meshes[v], rimMaterial);
                rim.SetActive(v == 0);
                rims[w][v] = rim;
            }
        }

        // The mesh in design.Spoilers[0] is not read here: slot 0 is looked up by the name
        // "Spoiler" under the body, so renaming that child breaks the build.
        var spoilers = new SceneObject[design.Spoilers.Length];
        for (var v = 0; v < spoilers.Length; v++)
        {
            if (v == 0)
            {
                // The shared builder already hung the stock spoiler on the body.
                spoilers[0] = parts.Body.Transform.Find("Spoiler")!.SceneObject;
                continue;
            }

            spoilers[v] = Variant(parts.Body, "Spoiler_" + v, design.Spoilers[v], bodyMaterials, false);
        }

        var roofs = new SceneObject[design.Roofs.Length];
        for (var v = 0; v < roofs.Length; v++)
            roofs[v] = Variant(parts.Body, "Roof_" + v, design.Roofs[v], bodyMaterials, v == 0);
        var items = new SceneObject[design.Items.Length];
        for (var v = 0; v < items.Length; v++)
            items[v] = Variant(parts.Body, "Item_" + v, design.Items[v], bodyMaterials, v == 0);

        // Looks straight down from under the floor, so the glow lands on the road round the car.
        var neonObject = HotHatch.Child(parts.Root, "Neon", new Vector3(0f, NeonHeight, 0f), GameMath.Euler(90f, 0f, 0f));
        var neon = neonObject.AddComponent<Projector>();
        neon.Orthographic = true;
        // Half the height of the projected rectangle; the aspect ratio then gives its width. Half
        // sizes of 1 by 2 give size 2 and aspect 0.5.
        neon.OrthographicSize = design.NeonHalfSize.Y;
        neon.AspectRatio = design.NeonHalfSize.X / design.NeonHalfSize.Y;
        neon.NearClip = 0.05f;
        // 0.35 + 0.6 = 0.95, so the beam ends 0.6 below the root's origin whatever the height.
        neon.FarClip = NeonHeight + 0.6f;
        neon.Material = new Material(Shader.ProjectorAdditive) { Name = "Neon", Color = Color.Clear, MainTexture = NeonTexture.Glow };

        var custom = new CarCustomParts
        {
            Rims = rims,
            Roofs = roofs,
            Spoilers = spoilers,
            Items = items,
            Neon = neon,
            Body = parts.Body,
            PaintMaterial = parts.PaintMaterial,
        };
        return (parts, custom);
    }

    /// <summary>
    /// A null mesh still yields an object, only without anything to draw, so a "nothing fitted"
    /// variant keeps its index.
    /// </summary>
    private static SceneObject Variant(SceneObject body, string name, Mesh? mesh, Material?[] materials, bool active)
    {
        var o = HotHatch.Child(body, name, Vector3.Zero, Quaternion.Identity);
        if (mesh != null)
            Draw(o, mesh, materials);
        o.SetActive(active);
        return o;
    }

    private static void Draw(SceneObject o, Mesh mesh, params Material?[] materials)
    {
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = materials;
    }
}
