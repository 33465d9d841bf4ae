using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>Turns its object to face the main camera every frame (sprites, light glows).</summary>
public sealed class Billboard : Behaviour
{
    [NonCloned] public Transform? mainCamera;

    protected override void OnStart() => mainCamera = Camera.Main?.Transform;

    protected override void OnUpdate()
    {
        // The main camera can change (the camera switch); look it up again only when it is gone.
        if (mainCamera == null || !mainCamera.SceneObject.IsAlive || !mainCamera.SceneObject.ActiveInHierarchy)
            mainCamera = Camera.Main?.Transform;
        if (mainCamera != null)
            Transform.LookAt(mainCamera);
    }
}
