using Korvessa.Engine.Rendering;

namespace Korvessa.Content.Procedural;

/// <summary>The content's own shaders for rain: the falling streaks, the puddle splashes and the wet road's mirror images.</summary>
public static class WeatherShaders
{
    private static Shader? rain;
    private static Shader? splash;
    private static Shader? wetReflection;

    public static Shader Rain => rain ??= Load("Rain");

    public static Shader Splash => splash ??= Load("Splash");

    public static Shader WetReflection => wetReflection ??= Load("WetReflection");

    private static Shader Load(string file) =>
        Shader.FromResource(typeof(WeatherShaders).Assembly, "Korvessa.Content.Shaders." + file + ".glsl", "Korvessa/" + file);
}
