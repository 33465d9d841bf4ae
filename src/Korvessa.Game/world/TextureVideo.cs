using Korvessa.Engine;
using Korvessa.Engine.Rendering;

namespace Korvessa;

/// <summary>A flip-book screen: shows its frames in turn at a fixed rate on its own material copy.</summary>
public sealed class TextureVideo : Behaviour
{
    public List<Texture> frames = new();
    public float framesPerSecond = 10f;
    [NonCloned] private MeshRenderer? meshRenderer;

    /// <summary>The frame index shown at a game time, for frameCount frames.</summary>
    public static int FrameAt(double gameTime, float framesPerSecond, int frameCount)
    {
        if (frameCount <= 0)
            return -1;
        var k = (long)Math.Floor(gameTime * framesPerSecond) % frameCount;
        return (int)(k < 0 ? k + frameCount : k);
    }

    protected override void OnStart() => meshRenderer = GetComponent<MeshRenderer>();

    protected override void OnUpdate()
    {
        var i = FrameAt(Time.GameTime, framesPerSecond, frames.Count);
        if (i < 0 || meshRenderer?.Material is not { } material)
            return;
        if (material.MainTexture != frames[i])
            material.MainTexture = frames[i];
    }
}
