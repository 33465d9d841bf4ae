using System.Collections;
using Korvessa.Engine;
using Korvessa.Engine.Audio;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>A nitro pick-up: the player's car driving through it fills the tank; the gate hides for a few seconds.</summary>
public sealed class NitroFillTrigger : Behaviour
{
    /// <summary>Seconds the gate stays hidden after a pick-up.</summary>
    public const float HiddenSeconds = 3f;

    public string playerTag = "Player";
    public AudioSource? audioShource;
    private bool used;

    internal bool Used => used;

    protected override void OnTriggerEnter(Collider other) => PickUp(other);

    /// <summary>A collider entered the pick-up.</summary>
    internal void PickUp(Collider other)
    {
        // A car's colliders sit on child objects; the car itself is the object that carries their rigid body.
        var car = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        if (!car.CompareTag(playerTag) && !other.SceneObject.CompareTag(playerTag))
            return;

        var tank = car.GetComponent<Nitro_Feature>();
        if (tank != null)
            tank.Amount = Nitro_Feature.FullTank;
        if (audioShource != null && !audioShource.IsPlaying)
            audioShource.Play();
        if (!used)
            StartSequence(Hide());
    }

    private IEnumerator Hide()
    {
        used = true;
        var mesh = GetComponentInChildren<MeshRenderer>();
        if (mesh != null)
            mesh.Enabled = false;
        yield return WaitSeconds(HiddenSeconds);
        if (mesh != null)
            mesh.Enabled = true;
        used = false;
    }
}
