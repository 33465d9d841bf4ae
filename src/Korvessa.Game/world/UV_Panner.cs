using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>Scrolls a material's main texture (water, conveyor screens) as a function of game time, not by accumulating.</summary>
public sealed class UV_Panner : Behaviour
{
    public float horizontalScrollSpeed = 0.25f;
    public float verticalScrollSpeed = 0.25f;
    [NonCloned] private bool scroll = true;
    [NonCloned] private Material? material;

    public bool Scroll => scroll;

    /// <summary>Starts or stops the scrolling (bound to a trigger in the scene).</summary>
    public void DoActivateTrigger() => scroll = !scroll;

    protected override void OnFixedUpdate()
    {
        if (!scroll)
            return;
        material ??= GetComponent<MeshRenderer>()?.SharedMaterial;
        if (material == null)
            return;
        var t = (float)Time.GameTime;
        // Kept within one tile: an offset's fraction is what shows, and large floats lose the fraction.
        material.MainTextureOffset = new Vector2(Wrap(t * horizontalScrollSpeed), Wrap(t * verticalScrollSpeed));
    }

    private static float Wrap(float x) => x - MathF.Floor(x);
}
