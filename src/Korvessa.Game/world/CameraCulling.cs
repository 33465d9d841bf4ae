using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>
/// Per-layer draw distances for the camera it sits on: everything up to the far clip, and up to four
/// layers (small props) cut off nearer. A later pair overrides an earlier one on the same layer.
/// </summary>
public sealed class CameraCulling : Behaviour
{
    [NonCloned] private float[] LayerIndex = new float[32];
    public float defaultDistance = 1000f;
    public int LayerID1;
    public float LayerDistance1 = 300f;
    public int LayerID2;
    public float LayerDistance2 = 300f;
    public int LayerID3;
    public float LayerDistance3 = 300f;
    public int LayerID4;
    public float LayerDistance4 = 300f;

    /// <summary>The distances given to the camera, one per layer.</summary>
    public IReadOnlyList<float> LayerDistances => LayerIndex;

    protected override void OnStart()
    {
        var camera = GetComponent<Camera>();
        if (camera != null)
            camera.FarClip = defaultDistance;
        LayerIndex = new float[32];
        Array.Fill(LayerIndex, defaultDistance);
        Set(LayerID1, LayerDistance1);
        Set(LayerID2, LayerDistance2);
        Set(LayerID3, LayerDistance3);
        Set(LayerID4, LayerDistance4);
        if (camera != null)
            camera.LayerCullDistances = LayerIndex;
    }

    private void Set(int layer, float distance)
    {
        if ((uint)layer > 31)
        {
            Log.Warning($"{SceneObject.Name}: culling layer {layer} is outside 0-31 and is ignored.");
            return;
        }

        LayerIndex[layer] = distance;
    }
}
