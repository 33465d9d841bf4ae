using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>The content's own shaders for the countryside: far trees drawn as cards turning to the camera.</summary>
public static class NatureShaders
{
    private static Shader? impostor;

    public static Shader Impostor => impostor ??=
        Shader.FromResource(typeof(NatureShaders).Assembly, "Korvessa.Content.Shaders.Impostor.glsl", "Korvessa/Impostor");
}
