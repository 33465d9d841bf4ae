using System.Numerics;
using Korvessa.Content.Procedural;
using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Tracks;

public static partial class RaceRig
{
    /// <summary>Metres of water one tile of the ripple texture covers.</summary>
    private const float RippleTile = 12f;

    /// <summary>
    /// Running water: the river's sheet gets the scrolling ripple texture, and a landmark's falling
    /// water (a waterfall's glowing parts) the same texture running down it.
    /// </summary>
    public static void AddFlowingWater(RaceRigContext rig)
    {
        if (rig.Track.Scenery is not { } s)
            return;
        if (s.WaterFlow is { } flow && rig.Scene.FindByName("River", includeInactive: false) is { } river)
            Flow(river, MaterialLibrary.Lit("River", Color.White, 0.9f, 0.8f), WaterTexture.Ripples, flow, RippleTile);

        foreach (var landmark in s.Landmarks)
        {
            if (landmark.FallSpeed > 0f && rig.Scene.FindByName(landmark.Name + "_Lamps", includeInactive: false) is { } falls)
            {
                var glow = landmark.Glow ?? new Color(0.35f, 0.05f, 0.04f);
                Flow(falls, MaterialLibrary.Emissive("Falling Water", Color.White, glow), WaterTexture.Falling, new Vector2(0f, landmark.FallSpeed), RippleTile * 0.4f);
            }
        }
    }

    // Its own material, so the scrolling moves nothing else that shares the kind's material.
    private static void Flow(SceneObject o, Material material, Texture2D texture, Vector2 tilesPerSecond, float tile)
    {
        if (o.GetComponent<MeshRenderer>() is not { } renderer)
            return;
        material.MainTexture = texture;
        material.MainTextureScale = new Vector2(1f / tile, 1f / tile);
        renderer.SharedMaterial = material;
        var panner = o.AddComponent<UV_Panner>();
        panner.horizontalScrollSpeed = tilesPerSecond.X;
        panner.verticalScrollSpeed = tilesPerSecond.Y;
    }
}
