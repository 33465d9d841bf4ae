/*
 * Checks what the car catalogue promises its callers: ids that double as indices, refusal of ids
 * outside the range, and which resources two cars of one kind share. Cars come by two routes:
 * CreateCar builds a live one directly, while CreateTemplate builds an inactive prototype that
 * SceneObject.Instantiate turns into live copies. Sharing is tested by reference, since equal
 * values would not show whether a change to one car reaches another.
 */
using System.Numerics;
using Korvessa.Content.Cars;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tests.Cars;

/// <summary>The catalogue hands out cars that share their kind's meshes and clips but own their paint and brake lenses.</summary>
public sealed class CarCatalogueTests : InEmptyScene
{
    [Fact]
    public void Ids_follow_the_garage_order_from_the_free_starter_car_to_the_dearest()
    {
        for (var i = 0; i < CarCatalogue.Count; i++)
        {
            Assert.Equal(i, CarCatalogue.Get(i).Id);
            Assert.Equal(i, CarCatalogue.Get(i).CustomizationNumber);
        }

        // The whole price list in id order, so an added car, a changed price or a swapped pair
        // fails here until the list is updated.
        Assert.Equal(new[] { 0, 1500, 3000, 4500, 6500, 9000 }, CarCatalogue.All.Select(c => c.Price));
        Assert.Equal(CarCatalogue.Count, CarCatalogue.All.Select(c => c.TemplateName).Distinct().Count());
        Assert.Equal(CarCatalogue.Count, CarCatalogue.All.Select(c => c.Sound.EngineHz).Distinct().Count());
        // Count is the first id past the end, so with -1 it covers both edges: TryGet answers
        // false there, while CreateCar throws.
        Assert.False(CarCatalogue.TryGet(CarCatalogue.Count, out _));
        Assert.False(CarCatalogue.TryGet(-1, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => CarCatalogue.CreateCar(CarCatalogue.Count, Color.White, "Racer", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Two_cars_of_a_kind_share_meshes_and_clips_but_not_paint_or_brake_lenses()
    {
        var red = new Color(0.8f, 0.1f, 0.1f);
        var blue = new Color(0.1f, 0.2f, 0.8f);
        var a = CarCatalogue.CreateCar(0, red, "Player", Vector3.Zero, Quaternion.Identity);
        var b = CarCatalogue.CreateCar(0, blue, "Racer", new Vector3(5f, 0f, 0f), Quaternion.Identity);

        Assert.Same(Body(a).GetComponent<MeshFilter>()!.SharedMesh, Body(b).GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(a.GetComponent<EasyCarAudio>()!.engineSound, b.GetComponent<EasyCarAudio>()!.engineSound);

        var paintA = Body(a).GetComponent<MeshRenderer>()!.SharedMaterials[CarModel.PaintSlot]!;
        var paintB = Body(b).GetComponent<MeshRenderer>()!.SharedMaterials[CarModel.PaintSlot]!;
        Assert.NotSame(paintA, paintB);
        Assert.Equal(red, paintA.Color);
        Assert.Equal(blue, paintB.Color);

        // One car braking leaves the other's lenses dark.
        a.GetComponent<EasyCarController>()!.BrakeMaterial(2.6f);
        // Read from the second car after the first one braked: a shared lens material would show
        // the first car's glow here instead of the idle one.
        var lensB = b.GetComponent<EasyCarController>()!.brakeMaterial!;
        Assert.Equal(CarCatalogue.Get(0).LensGlowIdle, lensB.GetColor(Material.EmissionColorId).R, 3);
    }

    [Fact]
    public void A_template_never_runs_and_its_copies_are_live_cars_tagged_at_the_root_only()
    {
        var template = CarCatalogue.CreateTemplate(0, Color.White, "Racer");
        Assert.True(template.IsTemplate);
        Assert.False(template.ActiveInHierarchy);

        var car = SceneObject.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        Assert.True(car.ActiveInHierarchy);
        Assert.Equal("Racer", car.Tag);
        // The template's tag stays on the root, so a search by tag does not meet the same car
        // again through its body.
        Assert.Equal(SceneObject.Untagged, Body(car).Tag);
        Assert.Equal(4, car.GetComponent<EasyCarController>()!.Wheel_Colliders.Length);
        Assert.All(car.GetComponentsInChildren<AudioSource>(), s => Assert.NotNull(s.Clip));
    }

    private static SceneObject Body(SceneObject car) => car.Transform.Find("Body")!.SceneObject;
}
